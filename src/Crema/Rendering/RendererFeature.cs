namespace Crema.Rendering;

/// <summary>One step a renderer adds to every camera's image after the scene is drawn; off
/// features are skipped.</summary>
public abstract class RendererFeature
{
    /// <summary>Shown in recorded passes and logs.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Inactive features are skipped.</summary>
    public bool IsActive { get; set; } = true;

    /// <summary>The feature's passes over a camera's image; null when it draws nothing.</summary>
    internal abstract PostEffect? Effect(RenderServer server);
}
