namespace Crema.Text;

/// <summary>One rasterised glyph: an 8-bit coverage bitmap and its metrics, in pixels.</summary>
public sealed record GlyphBitmap(
    int Codepoint,
    int Width,
    int Height,
    int OffsetX,
    int OffsetY,
    int Advance,
    byte[] Coverage);
