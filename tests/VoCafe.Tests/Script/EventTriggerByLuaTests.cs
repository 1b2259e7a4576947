/*
 * Checks how EventTriggerByLua carries pointer events from a node to the static eventTriggerEvent
 * slot, which a Lua function fills. The constructor builds a canvas, an event system and one
 * clickable node, then installs a callback that appends id, kind, position and a data flag to the
 * Lua table Got. The tests add listeners, raise events, run frames when a click has to be
 * delivered, and compare Got as one joined string.
 */
using System.Numerics;
using Crema;
using Crema.EventSystems;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.Script;

/// <summary>Pointer events on a node reaching the one script callback.</summary>
public sealed class EventTriggerByLuaTests : IDisposable
{
    private readonly ScriptHost s = new();
    private readonly EventSystem events;
    private readonly Node target;

    public EventTriggerByLuaTests()
    {
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        events = new Node("EventSystem").AddComponent<EventSystem>();
        target = new Node("Cup", canvas.Transform);
        // The tests click at (150, 125), which has to fall inside this 200 by 100 rectangle, or no
        // pointer event would reach the node.
        target.AddComponent<RectTransform>().SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, 100), new Vector2(100, -100));
        target.AddComponent<Image>();
        s.Env.DoString("""
            Got = {}
            CS.Vo.EventTriggerByLua.eventTriggerEvent = function(id, kind, x, y, data)
                Got[#Got + 1] = string.format('%d:%d:%g:%g:%s', id, kind, x, y, tostring(data ~= nil))
            end
            """);
    }

    public void Dispose() => s.Dispose();

    private string Got => (string)s.Eval("table.concat(Got, ' ')")!;

    [Fact]
    public void Listeners_fire_in_the_order_added_each_with_its_id_and_the_pointer_position()
    {
        EventTriggerByLua.AddTriggersListener(7, target, (int)EventTriggerType.PointerClick);
        EventTriggerByLua.AddTriggersListener(8, target, (int)EventTriggerType.PointerClick);
        EventTriggerByLua.AddTriggersListener(9, target, (int)EventTriggerType.PointerEnter);

        s.Host.Input.Click(new Vector2(150, 125));
        s.Frames(3);

        // Kind 0 (enter) comes first although it was added last, because the pointer enters the
        // node before it clicks; the order of adding decides between 7 and 8, which share kind 4.
        Assert.Equal("9:0:150:125:true 7:4:150:125:true 8:4:150:125:true", Got);
        Assert.Single(target.GetComponents<EventTrigger>());
        Assert.Equal(3, target.GetComponent<EventTrigger>()!.Triggers.Count);
    }

    [Fact]
    public void A_script_adds_its_own_listeners()
    {
        s.Env.Set("Target", target);

        s.Env.DoString("local E = CS.Vo.EventTriggerByLua E.AddTriggersListener(3, Target, 4) E.AddTriggersListener(4, Target, 2)");
        s.Host.Input.Click(new Vector2(150, 125));
        s.Frames(3);

        Assert.Equal("4:2:150:125:true 3:4:150:125:true", Got);
    }

    [Fact]
    public void Kinds_without_pointer_data_never_reach_the_scripts()
    {
        EventTriggerByLua.AddTriggersListener(1, target, (int)EventTriggerType.Submit);
        EventTriggerByLua.AddTriggersListener(2, target, (int)EventTriggerType.Select);
        bool submitted = false;
        // This host-side listener shows that Submit really was dispatched, so an empty Got means
        // the event was held back from the scripts.
        target.GetComponent<EventTrigger>()!.Add(EventTriggerType.Submit).Callback.AddListener(_ => submitted = true);

        events.SetSelected(target);
        ExecuteEvents.Execute(target, new BaseEventData(events), ExecuteEvents.SubmitHandler);

        Assert.True(submitted);
        Assert.Equal("", Got);
    }

    [Fact]
    public void With_the_slot_released_events_are_dropped()
    {
        EventTriggerByLua.AddTriggersListener(1, target, (int)EventTriggerType.PointerDown);
        // Stopping empties the static slot while the node keeps its trigger, so the click below
        // meets a null callback and must pass without an exception.
        s.Lume.StopLuaEnv();
        Assert.Null(EventTriggerByLua.eventTriggerEvent);

        s.Host.Input.Click(new Vector2(150, 125));
        s.Frames(3);

        Assert.Equal("", Got);
    }
}
