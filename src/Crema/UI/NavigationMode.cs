namespace Crema.UI;

/// <summary>How a selectable finds its neighbour when an arrow key moves the selection.</summary>
public enum NavigationMode
{
    /// <summary>The arrow keys never leave this selectable, and navigation skips it.</summary>
    None = 0,

    /// <summary>The nearest selectable in the arrow's direction, by screen rectangles.</summary>
    Automatic = 1,

    /// <summary>Only the four neighbours set on it.</summary>
    Explicit = 2,
}
