using Crema;
using Crema.EventSystems;

namespace Vo;

/// <summary>
/// Turns UI events on a node into calls of one script callback. Each listener remembers its id
/// and event kind (the <see cref="EventTriggerType"/> numbers); only kinds that carry pointer data
/// reach the scripts.
/// </summary>
public static class EventTriggerByLua
{
    /// <summary>Set by the scripts; receives every pointer event of every listener.</summary>
    public static EventTriggerEvent? eventTriggerEvent;

    /// <summary>Adds a listener for <paramref name="eventTriggerType"/> on <paramref name="obj"/>
    /// (its event trigger is added when missing). Every call adds one more listener.</summary>
    public static void AddTriggersListener(int id, Node obj, int eventTriggerType)
    {
        ArgumentNullException.ThrowIfNull(obj);
        EventTrigger trigger = obj.GetComponent<EventTrigger>() ?? obj.AddComponent<EventTrigger>();
        EventTriggerEntry entry = trigger.Add((EventTriggerType)eventTriggerType);
        entry.Callback.AddListener(data =>
        {
            if (data is not PointerEventData pointer || eventTriggerEvent is not { } callback)
            {
                return;
            }
            try
            {
                callback(id, eventTriggerType, pointer.Position.X, pointer.Position.Y, pointer);
            }
            catch (Exception e)
            {
                // The event system logs it; the overlay shows it.
                ScriptErrors.Report(e);
                throw;
            }
        });
    }
}
