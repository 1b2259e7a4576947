namespace Crema.Rendering;

/// <summary>A renderer's extra steps (<see cref="RendererFeature"/>s), in the order they run.</summary>
public sealed class RendererData : CremaObject
{
    /// <summary>An empty renderer.</summary>
    public RendererData()
    {
        Name = "Renderer";
    }

    /// <summary>The features, in running order.</summary>
    public List<RendererFeature> Features { get; } = new();

    /// <summary>The first feature of type <typeparamref name="T"/>, or null.</summary>
    public T? GetFeature<T>() where T : RendererFeature => Features.OfType<T>().FirstOrDefault();
}
