using Crema;

namespace VoRendering;

/// <summary>An 8-bit-per-channel colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>The nearest 8-bit colour of <paramref name="c"/>, channels clamped to [0, 1].</summary>
    public static Color32 From(Color c)
    {
        (byte r, byte g, byte b, byte a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }
}
