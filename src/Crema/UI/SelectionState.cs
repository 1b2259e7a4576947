namespace Crema.UI;

/// <summary>The visual state of a selectable.</summary>
public enum SelectionState
{
    /// <summary>Not hovered, pressed or selected.</summary>
    Normal,
    /// <summary>The pointer is over it.</summary>
    Highlighted,
    /// <summary>The left button went down on it and is still held.</summary>
    Pressed,
    /// <summary>It is the event system's selection.</summary>
    Selected,
    /// <summary>It is not interactable (itself or a canvas group above).</summary>
    Disabled,
}
