namespace Crema.UI;

/// <summary>A selectable's arrow-key links: its mode and, for <see cref="NavigationMode.Explicit"/>,
/// the neighbour in each direction (null for none). In automatic mode a set neighbour still wins
/// over the geometric search.</summary>
public record struct Navigation(NavigationMode Mode, Selectable? SelectOnUp = null, Selectable? SelectOnDown = null,
    Selectable? SelectOnLeft = null, Selectable? SelectOnRight = null)
{
    /// <summary>Automatic navigation with no links.</summary>
    public static Navigation Default => new(NavigationMode.Automatic);
}
