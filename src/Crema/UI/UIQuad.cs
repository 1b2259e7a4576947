using System.Numerics;

namespace Crema.UI;

/// <summary>
/// One axis-aligned quad of a graphic's geometry in the graphic's local space (x right, y up,
/// pivot at the origin). UVs use the texture's top-left as (0, 0).
/// </summary>
public struct UIQuad
{
    /// <summary>Lower-left corner.</summary>
    public Vector2 Min;

    /// <summary>Upper-right corner.</summary>
    public Vector2 Max;

    /// <summary>Texture coordinate at the upper-left corner.</summary>
    public Vector2 UVTopLeft;

    /// <summary>Texture coordinate at the lower-right corner.</summary>
    public Vector2 UVBottomRight;

    /// <summary>Vertex colour (the graphic's colour, or an effect's).</summary>
    public Color Color;

    /// <summary>Creates a quad.</summary>
    public UIQuad(Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight, Color color)
    {
        Min = min;
        Max = max;
        UVTopLeft = uvTopLeft;
        UVBottomRight = uvBottomRight;
        Color = color;
    }
}
