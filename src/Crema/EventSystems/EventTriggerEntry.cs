using Crema.UI;

namespace Crema.EventSystems;

/// <summary>One entry of an <see cref="EventTrigger"/>: the kind of event and the listeners it runs.</summary>
public sealed class EventTriggerEntry
{
    /// <summary>Creates an entry for <paramref name="eventID"/> with no listeners.</summary>
    public EventTriggerEntry(EventTriggerType eventID = EventTriggerType.PointerClick)
    {
        EventID = eventID;
    }

    /// <summary>The kind of event this entry answers.</summary>
    public EventTriggerType EventID { get; set; }

    /// <summary>Listeners called with the event's data (pointer data for pointer events).</summary>
    public UIEvent<BaseEventData> Callback { get; } = new("EventTrigger.Callback");
}
