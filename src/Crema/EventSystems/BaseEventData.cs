namespace Crema.EventSystems;

/// <summary>What every UI event carries: the event system that sent it and a used flag that
/// handlers set to tell later handlers the event was dealt with.</summary>
public class BaseEventData
{
    /// <summary>Creates event data for <paramref name="eventSystem"/> (may be null outside one).</summary>
    public BaseEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    /// <summary>The event system that sent the event.</summary>
    public EventSystem? EventSystem { get; }

    /// <summary>True once a handler called <see cref="Use"/>.</summary>
    public bool Used { get; private set; }

    /// <summary>The selected node of the event system, if any.</summary>
    public Node? SelectedObject
    {
        get => EventSystem?.CurrentSelected;
        set => EventSystem?.SetSelected(value, this);
    }

    /// <summary>Marks the event as dealt with.</summary>
    public void Use() => Used = true;

    /// <summary>Clears the used flag before the data is sent again.</summary>
    public virtual void Reset() => Used = false;
}
