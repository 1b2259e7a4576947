using System.Numerics;

namespace Crema.Text;

/// <summary>A glyph placed by the layout, in local units (y up), with its atlas coordinates.</summary>
public readonly record struct PositionedGlyph(
    int Codepoint,
    int CharIndex,
    int Line,
    Vector2 Min,
    Vector2 Max,
    Vector2 UVTopLeft,
    Vector2 UVBottomRight);
