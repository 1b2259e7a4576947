namespace Crema.UI;

/// <summary>How a selectable shows its state.</summary>
public enum Transition
{
    /// <summary>No visual change.</summary>
    None,

    /// <summary>The target graphic is tinted with the state's colour from <see cref="ColorBlock"/>.</summary>
    ColorTint,
}
