namespace Crema.Text;

/// <summary>A glyph packed into a font atlas: metrics in pixels and its place in the atlas texture.</summary>
public readonly record struct FontGlyph(
    int Codepoint,
    int Advance,
    int OffsetX,
    int OffsetY,
    int Width,
    int Height,
    int AtlasX,
    int AtlasY);
