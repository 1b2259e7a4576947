/*
 * Checks how pointer and key input turns into events on nodes: hover, click, drag and drop,
 * scroll, submit, cancel and Tab navigation. Tests build a small scene, queue input on ui.Input,
 * let Settle run the frames, and then compare the texts gathered by EventRecorder components or
 * the current selection. The last test skips input and calls ExecuteEvents directly to check how
 * handlers are found and how their failures are logged.
 */
using System.Numerics;
using Crema.Diagnostics;
using Crema.EventSystems;
using Crema.Input;
using Crema.UI;

namespace Crema.Tests.UI;

public sealed class EventSystemTests
{
    [Fact]
    public void A_click_sends_enter_down_up_click_and_moving_away_sends_exit()
    {
        using var ui = new UiScene();
        EventRecorder rec = ui.AddImage("A", 100, 100, 100, 100).Node.AddComponent<EventRecorder>();

        ui.Input.Click(new Vector2(150, 150));
        ui.Settle();
        Assert.Equal(["A:enter", "A:down", "A:up", "A:click"], rec.Events);

        ui.Input.Inject(s => s.SetPointerPosition(new Vector2(500, 500)));
        ui.Settle();
        Assert.Equal("A:exit", rec.Events[^1]);
        // Four events from the click plus the exit: hovering in the frames between adds nothing.
        Assert.Equal(5, rec.Events.Count);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_with_a_handler_but_enter_goes_to_each()
    {
        using var ui = new UiScene();
        Image panel = ui.AddImage("Panel", 0, 0, 300, 300);
        var events = new List<string>();
        panel.Node.AddComponent<EventRecorder>().Events = events;
        // The icon lies on top and has no handler, so the events have to climb to the panel, the
        // only node with a recorder.
        ui.AddImage("Icon", 10, 10, 50, 50, panel.Transform);

        ui.Input.Click(new Vector2(20, 20));
        ui.Settle();

        Assert.Equal(["Panel:enter", "Panel:down", "Panel:up", "Panel:click"], events);
    }

    [Fact]
    public void Press_on_one_node_and_release_on_another_is_no_click()
    {
        using var ui = new UiScene();
        Button a = ui.AddButton("A", 0, 0, 100, 100);
        Button b = ui.AddButton("B", 200, 0, 100, 100);
        var clicks = new List<string>();
        a.OnClick.AddListener(() => clicks.Add("A"));
        b.OnClick.AddListener(() => clicks.Add("B"));

        // Press, move and release are injected separately so that the button goes down over A and
        // comes up over B.
        ui.Input.Inject(s => { s.SetPointerPosition(new Vector2(50, 50)); s.SetPointerButton(0, true); });
        ui.Input.Inject(s => s.SetPointerPosition(new Vector2(250, 50)));
        ui.Input.Inject(s => s.SetPointerButton(0, false));
        ui.Settle();

        Assert.Empty(clicks);
        // The press selected A and the release elsewhere does not undo that, while B is
        // highlighted only because the pointer now rests on it.
        Assert.Equal(SelectionState.Selected, a.CurrentSelectionState);
        Assert.Equal(SelectionState.Highlighted, b.CurrentSelectionState);
    }

    [Fact]
    public void Dragging_sends_begin_drag_and_end_and_drops_on_the_node_under_the_pointer()
    {
        using var ui = new UiScene();
        var events = new List<string>();
        // Both recorders write to one list, which lets the test see that the slot's drop comes
        // before the card's end of drag.
        ui.AddImage("Card", 0, 0, 100, 100).Node.AddComponent<EventRecorder>().Events = events;
        ui.AddImage("Slot", 300, 0, 100, 100).Node.AddComponent<EventRecorder>().Events = events;

        ui.Input.Drag(new Vector2(50, 50), new Vector2(350, 50), frames: 3);
        ui.Settle();

        // Hover, down and up events are filtered out. Clicks are kept on purpose, so the
        // comparison also proves that a real drag sends no click. The three moving frames give
        // three drag entries.
        List<string> drags = events.Where(e => e.Contains("drag", StringComparison.Ordinal) || e.EndsWith("drop", StringComparison.Ordinal) || e.EndsWith("click", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Card:begindrag", "Card:drag", "Card:drag", "Card:drag", "Slot:drop", "Card:enddrag"], drags);
    }

    [Fact]
    public void Drag_below_the_threshold_still_clicks()
    {
        using var ui = new UiScene();
        EventRecorder rec = ui.AddImage("A", 0, 0, 100, 100).Node.AddComponent<EventRecorder>();

        // The pointer moves by (5, 2), about 5.4 pixels, which stays below the drag threshold, so
        // the release counts as a click.
        ui.Input.Drag(new Vector2(50, 50), new Vector2(55, 52), frames: 2);
        ui.Settle();

        Assert.Contains("A:click", rec.Events);
        Assert.DoesNotContain("A:begindrag", rec.Events);
    }

    [Fact]
    public void Quick_second_click_counts_two_and_scroll_reaches_the_handler()
    {
        using var ui = new UiScene();
        EventRecorder rec = ui.AddImage("A", 0, 0, 100, 100).Node.AddComponent<EventRecorder>();

        ui.Input.Click(new Vector2(50, 50));
        ui.Input.Click(new Vector2(50, 50));
        ui.Settle();
        Assert.Equal(2, rec.LastClickCount);

        // No position is given: the pointer still rests at (50, 50) after the clicks, and the
        // scroll goes to the node there.
        ui.Input.Inject(s => s.AddScroll(new Vector2(0, -3)));
        ui.Settle();
        Assert.Contains("A:scroll-3", rec.Events);
    }

    [Fact]
    public void Submit_and_cancel_go_to_the_selected_node_and_a_press_elsewhere_deselects()
    {
        using var ui = new UiScene();
        Button button = ui.AddButton("OK", 200, 200, 100, 100);
        var rec = button.Node.AddComponent<EventRecorder>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Selecting from code sends no pointer events, so the recorder's list holds only submit
        // and cancel. Submit also triggers the button's click listener, and cancel leaves the
        // selection in place.
        button.Select();
        ui.Input.Press(Key.Enter);
        ui.Input.Press(Key.Escape);
        ui.Settle();

        Assert.Equal(1, clicks);
        Assert.Equal(["OK:submit", "OK:cancel"], rec.Events);
        Assert.Same(button.Node, ui.Events.CurrentSelected);

        ui.Input.Click(new Vector2(500, 500));
        ui.Settle();
        Assert.Null(ui.Events.CurrentSelected);
    }

    [Fact]
    public void Tab_moves_the_selection_through_interactable_selectables_in_hierarchy_order_and_shift_tab_back()
    {
        using var ui = new UiScene();
        Node panel = ui.NewNode("Panel");
        UiScene.Place(panel, 0, 0, 800, 600);
        Button second = ui.AddButton("Second", 10, 200, 100, 50, panel.Transform);
        Button first = ui.AddButton("First", 10, 100, 100, 50, panel.Transform);
        // First was created after Second; moving it to the front makes the hierarchy order differ
        // from the creation order, and Tab must follow the hierarchy.
        first.Transform.SetSiblingIndex(0);
        Button off = ui.AddButton("Off", 10, 300, 100, 50, panel.Transform);
        off.Interactable = false;
        Button last = ui.AddButton("Last", 10, 400, 100, 50);
        ui.Step();

        // Starting with nothing selected, Tab reaches First and Second, skips the disabled Off,
        // reaches Last and wraps to First. Shift+Tab then wraps back to Last and skips Off again
        // to reach Second.
        Assert.Equal(["First", "Second", "Last", "First", "Last", "Second"], Tabs(ui, false, false, false, false, true, true));
    }

    [Fact]
    public void A_tab_filter_keeps_tab_among_the_selectables_it_accepts()
    {
        using var ui = new UiScene();
        Node window = ui.NewNode("Window");
        UiScene.Place(window, 0, 0, 800, 600);
        ui.AddButton("Below", 10, 50, 100, 50);
        ui.AddButton("Ok", 10, 100, 100, 50, window.Transform);
        ui.AddButton("Cancel", 10, 200, 100, 50, window.Transform);
        // Below is interactable but not a child of the window, so Tab wraps from Cancel to Ok
        // without visiting it, and Shift+Tab wraps the other way.
        ui.Events.TabFilter = s => s.Transform.Parent == window.Transform;
        ui.Step();

        Assert.Equal(["Ok", "Cancel", "Ok", "Cancel"], Tabs(ui, false, false, false, true));
    }

    // Presses Tab (with Shift where asked) once per entry; the selection after each press.
    private static List<string?> Tabs(UiScene ui, params bool[] shifts)
    {
        var seen = new List<string?>();
        foreach (bool shift in shifts)
        {
            ui.Input.Inject(s =>
            {
                s.SetKey(Key.LeftShift, shift);
                s.SetKey(Key.Tab, true);
            });
            // Tab is released in a separate injection so that the next entry is a new press. Shift
            // keeps its value until the next entry sets it.
            ui.Input.Inject(s => s.SetKey(Key.Tab, false));
            ui.Settle();
            seen.Add(ui.Events.CurrentSelected?.Name);
        }
        return seen;
    }

    [Fact]
    public void Execute_hierarchy_re_sends_events_and_a_failing_handler_is_logged_without_stopping_the_rest()
    {
        using var ui = new UiScene();
        Image parent = ui.AddImage("Parent", 0, 0, 100, 100);
        var events = new List<string>();
        // Added before the recorder, so "Parent:click" in the list shows that the handlers after
        // the failing one still run.
        parent.Node.AddComponent<Thrower>();
        parent.Node.AddComponent<EventRecorder>().Events = events;
        Node child = ui.NewNode("Child", parent.Transform);

        // The child has no handlers, so the search climbs to the parent, and that node is returned
        // even though one of its handlers threw.
        Node? handledBy = ExecuteEvents.ExecuteHierarchy(child, new PointerEventData(ui.Events), ExecuteEvents.PointerClickHandler);

        Assert.Same(parent.Node, handledBy);
        Assert.Equal(["Parent:click"], events);
        Assert.Equal(1, ui.CountLog(LogSeverity.Error, "IPointerClickHandler of Thrower"));
        Assert.Same(parent.Node, ExecuteEvents.GetEventHandler<IPointerClickHandler>(child));
        Assert.Null(ExecuteEvents.GetEventHandler<ISelectHandler>(child));

        // Data of the wrong kind is reported like any failing handler.
        ExecuteEvents.Execute(parent.Node, new BaseEventData(ui.Events), ExecuteEvents.PointerClickHandler);
        // Two errors, because both click handlers on the parent, the thrower and the recorder, are
        // given the wrong data.
        Assert.Equal(2, ui.CountLog(LogSeverity.Error, "needs PointerEventData"));
    }

    private sealed class Thrower : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }
}
