namespace Crema.Rendering;

/// <summary>A list of post-processing components, each with its own active flag.</summary>
public sealed class VolumeProfile : CremaObject
{
    /// <summary>An empty profile.</summary>
    public VolumeProfile()
    {
        Name = "Volume profile";
    }

    /// <summary>The components in drawing order of their kinds.</summary>
    public List<VolumeComponent> Components { get; set; } = new();

    /// <summary>The component of exactly type <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : VolumeComponent => Components.OfType<T>().FirstOrDefault(c => c.GetType() == typeof(T));

    /// <summary>The component of <typeparamref name="T"/>, added when missing.</summary>
    public T Add<T>() where T : VolumeComponent, new()
    {
        if (Get<T>() is { } found)
        {
            return found;
        }
        var created = new T();
        Components.Add(created);
        return created;
    }
}
