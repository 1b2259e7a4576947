namespace Crema.UI;

/// <summary>An axis of a rectangle transform.</summary>
public enum RectAxis
{
    Horizontal,
    Vertical,
}
