namespace Crema.EventSystems;

/// <summary>The events an <see cref="EventTrigger"/> can forward. The numbers are stable: scripts
/// pass them as integers.</summary>
public enum EventTriggerType
{
    /// <summary>The pointer came over the node.</summary>
    PointerEnter = 0,

    /// <summary>The pointer left the node.</summary>
    PointerExit = 1,

    /// <summary>A pointer button went down over the node.</summary>
    PointerDown = 2,

    /// <summary>The button that went down over the node was released.</summary>
    PointerUp = 3,

    /// <summary>A press and release over the node.</summary>
    PointerClick = 4,

    /// <summary>The pointer moved during a drag.</summary>
    Drag = 5,

    /// <summary>A drag ended over the node.</summary>
    Drop = 6,

    /// <summary>The wheel moved over the node.</summary>
    Scroll = 7,

    /// <summary>Every frame while the node is selected.</summary>
    UpdateSelected = 8,

    /// <summary>The node became selected.</summary>
    Select = 9,

    /// <summary>The node lost the selection.</summary>
    Deselect = 10,

    /// <summary>A navigation move while selected. The event system sends no such event yet, so
    /// entries of this kind never run.</summary>
    Move = 11,

    /// <summary>A press found a drag target; a drag may follow.</summary>
    InitializePotentialDrag = 12,

    /// <summary>A drag started.</summary>
    BeginDrag = 13,

    /// <summary>A drag ended.</summary>
    EndDrag = 14,

    /// <summary>The Submit button while selected.</summary>
    Submit = 15,

    /// <summary>The Cancel button while selected.</summary>
    Cancel = 16,
}
