namespace Crema.UI;

/// <summary>An edge of the parent rectangle that a child can be inset from.</summary>
public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
