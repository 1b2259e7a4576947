/*
 * Checks that an EventTrigger runs the entries matching each event, in the right order and with
 * the right data type. Record registers listeners that write a line of text when they fire; the
 * tests then inject a drag or a click, settle, and compare the lines.
 */
using System.Numerics;
using Crema.EventSystems;
using Crema.UI;

namespace Crema.Tests.UI;

public sealed class EventTriggerTests
{
    /// <summary>
    /// Adds one entry per kind, in the order given, and returns a list that fills later as events
    /// fire. Each line holds the label, the kind and the runtime type of the event data.
    /// </summary>
    private static List<string> Record(EventTrigger trigger, string name, params EventTriggerType[] kinds)
    {
        var got = new List<string>();
        foreach (EventTriggerType kind in kinds)
        {
            trigger.Add(kind).Callback.AddListener(d => got.Add($"{name}:{kind}:{d.GetType().Name}"));
        }
        return got;
    }

    [Fact]
    public void A_drag_from_one_trigger_to_another_runs_the_entries_of_each_kind_in_order()
    {
        using var ui = new UiScene();
        EventTrigger from = ui.AddImage("From", 0, 0, 100, 100).Node.AddComponent<EventTrigger>();
        EventTrigger to = ui.AddImage("To", 200, 0, 100, 100).Node.AddComponent<EventTrigger>();
        List<string> fromGot = Record(from, "From", EventTriggerType.PointerDown, EventTriggerType.InitializePotentialDrag,
            EventTriggerType.BeginDrag, EventTriggerType.EndDrag, EventTriggerType.PointerUp, EventTriggerType.PointerClick);
        List<string> toGot = Record(to, "To", EventTriggerType.Drop, EventTriggerType.PointerEnter);

        ui.Input.Drag(new Vector2(50, 50), new Vector2(250, 50), frames: 4);
        ui.Settle();

        // PointerUp comes before EndDrag although they were registered the other way round: the
        // order of events decides, not that of entries. PointerClick was registered too but is
        // absent, since the drag ended elsewhere.
        Assert.Equal(
            ["From:PointerDown:PointerEventData", "From:InitializePotentialDrag:PointerEventData", "From:BeginDrag:PointerEventData",
             "From:PointerUp:PointerEventData", "From:EndDrag:PointerEventData"],
            fromGot);
        Assert.Equal(["To:PointerEnter:PointerEventData", "To:Drop:PointerEventData"], toGot);
    }

    [Fact]
    public void Entries_of_the_same_kind_run_in_the_order_added_and_selection_events_carry_base_data()
    {
        using var ui = new UiScene();
        EventTrigger trigger = ui.AddImage("Cup", 0, 0, 100, 100).Node.AddComponent<EventTrigger>();
        List<string> first = Record(trigger, "1", EventTriggerType.Select, EventTriggerType.PointerClick);
        List<string> second = Record(trigger, "2", EventTriggerType.PointerClick);
        var order = new List<string>();
        // Entry 0 is Select, 1 the first PointerClick and 2 the second. The lists from Record are
        // separate and cannot show which ran first, so these extra listeners share one.
        trigger.Triggers[1].Callback.AddListener(_ => order.Add("first"));
        trigger.Triggers[2].Callback.AddListener(_ => order.Add("second"));

        ui.Events.SetSelected(trigger.Node);
        ui.Input.Click(new Vector2(50, 50));
        ui.Settle();

        // Select appears once: the click presses a node that is already selected, and that does
        // not send it again.
        Assert.Equal(["1:Select:BaseEventData", "1:PointerClick:PointerEventData"], first);
        Assert.Equal(["2:PointerClick:PointerEventData"], second);
        Assert.Equal(["first", "second"], order);
    }
}
