namespace Crema;

/// <summary>Something a shader can sample: a picture in memory (<see cref="Texture2D"/>) or a
/// target the graphics card draws into (<see cref="Rendering.RenderTexture"/>).</summary>
public abstract class Texture : CremaObject
{
    /// <summary>Width in pixels.</summary>
    public abstract int Width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int Height { get; }

    /// <summary>Smooth (bilinear) sampling when true, nearest-pixel when false.</summary>
    public bool Smooth { get; set; } = true;
}
