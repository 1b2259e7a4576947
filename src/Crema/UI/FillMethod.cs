namespace Crema.UI;

/// <summary>Direction a filled image grows in.</summary>
public enum FillMethod
{
    /// <summary>Grows along x, from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,

    /// <summary>Grows along y, from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
}
