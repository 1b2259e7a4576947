using System.Numerics;

namespace Crema.Rendering;

/// <summary>
/// One textured quad in screen pixels (origin top-left, y down). Corners go top-left, top-right,
/// bottom-right, bottom-left; a null texture draws the colour alone. The texture may be a render
/// texture (a camera's picture shown in the UI).
/// </summary>
public struct DrawQuad
{
    public Texture? Texture;
    public Vector2 P0, P1, P2, P3;
    public Vector2 UV0, UV1, UV2, UV3;
    public Color Color;
    /// <summary>Scissor rectangle in screen pixels; only used when <see cref="Clipped"/>.</summary>
    public Rect Clip;
    public bool Clipped;
}
