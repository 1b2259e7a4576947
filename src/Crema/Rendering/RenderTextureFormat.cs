namespace Crema.Rendering;

/// <summary>Pixel format of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel, RGBA.</summary>
    Rgba8,

    /// <summary>16-bit float per channel (bright colours before tonemapping).</summary>
    RgbaHalf,

    /// <summary>32-bit float per channel.</summary>
    RgbaFloat,
}
