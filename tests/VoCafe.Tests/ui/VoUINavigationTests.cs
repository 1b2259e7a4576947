/*
 * Covers keyboard navigation: which controls may be selected, how arrows and submit move or call
 * back, and how the selection returns when windows close. VoUINavigation keeps a stack of open
 * windows, and CanSelect judges a control by its own state and by the window on top. Arrow presses
 * look for a neighbour that passes this check, then set the current control, the event system's
 * selection and the highlight together. Tests therefore often compare nav.current with the event
 * system. Key tests go through UiWorld.Press, which steps the frames the key needs.
 */
using System.Numerics;
using Crema;
using Crema.Diagnostics;
using Crema.Input;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.UI;

public sealed class VoUINavigationTests : IDisposable
{
    private readonly UiWorld w = new();
    /// <summary>
    /// Read after the world is built, since initialisers run in order.
    /// </summary>
    private readonly VoUINavigation nav = VoUINavigation.Instance;

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Each case changes one property of an otherwise usable button. The limit at world x 3000 is
    /// exclusive: 2999.9 is accepted and 3000 is not.
    /// </summary>
    public static TheoryData<string, Action<Button>, bool> AcceptanceCases => new()
    {
        { "an ordinary button", _ => { }, true },
        { "navigation mode none", b => b.Navigation = new Navigation(NavigationMode.None), false },
        { "not interactable", b => b.Interactable = false, false },
        { "inactive node", b => b.Node.SetActive(false), false },
        { "disabled component", b => b.Enabled = false, false },
        { "parked at world x 3000", b => b.Transform.Position = new Vector3(3000f, 10, 0), false },
        { "just left of x 3000", b => b.Transform.Position = new Vector3(2999.9f, 10, 0), true },
        { "zero world scale", b => b.Transform.LocalScale = Vector3.Zero, false },
    };

    [Theory]
    [MemberData(nameof(AcceptanceCases))]
    public void With_an_empty_window_stack_every_usable_control_can_be_selected(string because, Action<Button> change, bool expected)
    {
        Button b = w.AddButton("B", 10, 10);
        change(b);
        Assert.True(expected == nav.CanSelect(b), because);
    }

    [Fact]
    public void The_top_window_confines_the_selection_and_extra_roots_are_always_open()
    {
        Node a = w.Panel("A");
        Node b = w.Panel("B", a.Transform);
        Node other = w.Panel("Other");
        Button inA = w.AddButton("InA", 10, 10, parent: a.Transform);
        Button inB = w.AddButton("InB", 100, 10, parent: b.Transform);
        Button inOther = w.AddButton("InOther", 200, 10, parent: other.Transform);
        // The window's own root also carries a control, to show that only what lies below the root
        // is open.
        Selectable bItself = b.AddComponent<Button>();
        nav.AddNavParent(a);
        nav.AddNavParent(b);

        // A is still on the stack, but B above it closes A's own controls. B's controls stay open
        // although B is nested in A.
        Assert.False(nav.CanSelect(inA));
        Assert.True(nav.CanSelect(inB));
        Assert.False(nav.CanSelect(bItself));
        Assert.False(nav.CanSelect(inOther));
        // An extra root opens its controls beside the top window, and removing it closes them
        // again.
        nav.AddOtherNavParent(other);
        Assert.True(nav.CanSelect(inOther));
        nav.RemoveOtherNavParent(other);
        Assert.False(nav.CanSelect(inOther.Node));
        Assert.False(nav.CanSelect(new Node("Bare", a.Transform)));
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void A_right_press_walks_past_at_most_ten_rejected_controls(int rejected, bool reachesTheLast)
    {
        Button start = w.AddButton("Start", 10, 10);
        var chain = new List<Button>();
        for (int i = 0; i < rejected; i++)
        {
            Button hidden = w.AddButton("Hidden" + i, 10, 100);
            // Beyond x 3000, so CanSelect rejects each of these links.
            hidden.Transform.Position = new Vector3(3100 + i * 100, 0, 0);
            chain.Add(hidden);
        }
        Button last = w.AddButton("Last", 200, 200);
        chain.Add(last);
        // Explicit links form a chain from Start through the rejected controls to Last, so
        // position plays no part in the search.
        start.Navigation = new Navigation(NavigationMode.Explicit, SelectOnRight: chain[0]);
        for (int i = 0; i < chain.Count - 1; i++)
        {
            chain[i].Navigation = new Navigation(NavigationMode.Explicit, SelectOnRight: chain[i + 1]);
        }
        nav.SetSelect(start, true);

        w.Press(Key.Right);

        // With ten rejected controls the walk still arrives at Last. An eleventh ends it, and the
        // selection stays on Start instead of being lost.
        Assert.Same(reachesTheLast ? last : start, nav.current);
        Assert.Same(reachesTheLast ? last.Node : start.Node, w.Events.CurrentSelected);
    }

    [Fact]
    public void Arrows_move_between_buttons_and_the_highlight_follows_sized_with_the_margins()
    {
        Button a = w.AddButton("A", 10, 10, 100, 40);
        Button b = w.AddButton("B", 200, 10, 120, 50);
        nav.width = 10;
        nav.height = 6;
        w.Step();

        // Nothing is selected yet, so the first arrow only picks A, and the second moves on.
        w.Press(Key.Right);
        Assert.Same(a, nav.current);
        w.Press(Key.Right);
        Assert.Same(b, nav.current);

        Node frame = nav.curSelectImg!;
        Assert.True(frame.ActiveSelf);
        Assert.Same(b.Transform, frame.Transform.Parent);
        // Button size plus margins: 120 + 10 = 130 and 50 + 6 = 56. The frame is also moved under
        // the selected button.
        Assert.Equal(new Vector2(130, 56), ((RectTransform)frame.Transform).SizeDelta);
        Assert.Same(b, nav.defSelectable);

        nav.UnSelect();
        Assert.False(frame.ActiveSelf);
        Assert.Null(w.Events.CurrentSelected);
    }

    [Fact]
    public void A_pointer_selection_is_adopted_by_the_next_arrow_without_moving_on()
    {
        Button a = w.AddButton("A", 10, 10);
        Button b = w.AddButton("B", 200, 10);
        w.AddButton("C", 400, 10);
        nav.SetSelect(a, true);

        // The click falls on B, which spans 200 to 280, and changes the event system's selection
        // but not nav.current.
        w.Input.Click(new Vector2(240, 30));
        w.Step(3);
        w.Press(Key.Right);

        // The arrow takes over B as the current control. Moving on at once would have ended at C.
        Assert.Same(b, nav.current);
        Assert.Same(a, nav.oldSelect);
    }

    [Fact]
    public void Arrow_callbacks_run_only_with_the_flag_and_an_arrow_without_one_still_navigates()
    {
        Button a = w.AddButton("A", 10, 10);
        Button below = w.AddButton("Below", 10, 200);
        var calls = new List<string>();
        nav.SetSelect(a, true);
        nav.RegisterDirectionKeyCallback(() => calls.Add("up"), null, null, null);

        // The callback is registered but its flag is off, so it must stay silent.
        w.Press(Key.Up);
        Assert.Empty(calls);

        nav.sendDirectionKeyEvent = true;
        w.Press(Key.Up);
        Assert.Equal(["up"], calls);
        Assert.Same(a, nav.current);
        // Down was registered as null, so this press navigates even though the flag is on.
        w.Press(Key.Down);
        Assert.Same(below, nav.current);

        nav.UnRegisterDirectionKeyCallback();
        // Unregistering also turns the flag off, so callbacks registered later need it set again.
        Assert.False(nav.sendDirectionKeyEvent);
        Assert.Null(nav.upEvent);
    }

    [Fact]
    public void Submit_with_its_callback_takes_the_frame_even_when_an_arrow_went_down()
    {
        Button a = w.AddButton("A", 10, 10);
        w.AddButton("B", 200, 10);
        int submits = 0;
        nav.SetSelect(a, true);
        nav.RegisterSubmitKeyCallback(() => submits++);
        nav.sendSubmitKeyEvent = true;

        // Both keys go down in one injection and so in the same frame. Submit is handled first and
        // ends the frame's work, so Right does not move the selection.
        w.Input.Inject(s => { s.SetKey(Key.Enter, true); s.SetKey(Key.Right, true); });
        w.Step(2);

        Assert.Equal(1, submits);
        Assert.Same(a, nav.current);
        nav.UnRegisterSubmitKeyCallback();
        Assert.False(nav.sendSubmitKeyEvent);
    }

    [Fact]
    public void A_text_box_being_edited_keeps_the_arrows()
    {
        var box = new Node("Box", w.Canvas.Transform);
        UiWorld.Place(box, 10, 10, 100, 40);
        box.AddComponent<Image>();
        var field = box.AddComponent<InputField>();
        w.AddButton("B", 200, 10);
        nav.SetSelect(field, true);
        // The test needs the box to be in editing, where arrows belong to its text cursor.
        Assert.True(field.IsFocused);
        w.Press(Key.Right);
        Assert.Same(field, nav.current);
    }

    [Fact]
    public void Closing_windows_returns_the_selection_to_where_it_was()
    {
        Button home = w.AddButton("Home", 10, 10);
        Node a = w.Panel("A");
        Button x = w.AddButton("X", 10, 100, parent: a.Transform);
        Node b = w.Panel("B");
        Button y = w.AddButton("Y", 10, 200, parent: b.Transform);
        nav.SetSelect(home, true);

        nav.AddNavParent(a);
        nav.SetSelect(x, true);
        nav.AddNavParent(b);
        nav.SetSelect(y, true);
        Assert.Equal([a, b], nav.objList.Select(o => o!));
        // The two lists run in parallel: entry i is the control selected in window i. Home was
        // chosen with no window open and has no entry, yet it returns when the last window closes.
        Assert.Equal([x.Node, y.Node], nav.selectObjList.Select(o => o!));

        nav.RemoveNavParent(b);
        Assert.Same(x, nav.current);
        // The event system has to follow, or the next arrow would adopt its outdated selection.
        Assert.Same(x.Node, w.Events.CurrentSelected);
        nav.RemoveNavParent(a);
        Assert.Same(home, nav.current);
        Assert.Same(home.Node, w.Events.CurrentSelected);
    }

    [Fact]
    public void A_stack_mismatch_is_logged_and_clearing_puts_the_lists_back_in_step()
    {
        Node a = w.Panel("A");
        nav.AddNavParent(a);
        // One entry too many makes the counts 1 and 2, which the removal reports in its message.
        nav.selectObjList.Add(null);
        nav.RemoveNavParent(a);
        Assert.Single(w.S.Log.Of(LogSeverity.Error),
            l => l == "VoUINavigation : RemoveNavParent error ==> objList.Count != selectObjList.Count # 1 : 2");

        nav.ClearNavParentList();
        Assert.Empty(nav.objList);
        Assert.Empty(nav.selectObjList);
        nav.AddNavParent(a);
        nav.RemoveNavParent(a);
        // Still the one earlier error, so adding and removing after the clear found equal counts.
        Assert.Single(w.S.Log.Of(LogSeverity.Error));
    }

    [Fact]
    public void Selecting_in_children_takes_the_first_acceptable_one()
    {
        Node panel = w.Panel("Panel");
        Button off = w.AddButton("Off", 10, 10, parent: panel.Transform);
        // Comes first among the children but cannot be used, so the search has to pass over it.
        off.Interactable = false;
        Button on = w.AddButton("On", 10, 100, parent: panel.Transform);

        Assert.True(nav.SetSelectInAllChild(panel.Transform));
        Assert.Same(on, nav.current);
        // No acceptable child gives false, and the current selection is left as it was.
        Assert.False(nav.SetSelectInAllChild(w.Panel("Empty").Transform));
        nav.SetSelectInChild(panel);
        Assert.Same(on, nav.current);
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 0)]
    public void Table_button_clicks_pass_only_on_selectable_controls_without_the_pass_mask(bool passMask, bool selectable, int expected)
    {
        Button b = w.AddButton("Buy", 10, 10);
        if (!selectable)
        {
            // Past the limit at x 3000, so CanSelect refuses the button while it can still be
            // invoked.
            b.Transform.Position = new Vector3(4000, 0, 0);
        }
        var table = b.Node.AddComponent<UIGoTable>();
        // The list is filled before BindClick, which attaches the click handlers to its buttons.
        table.UIButtonList = [b];
        int clicks = 0;
        UIGoTable.luaButtonClick = (_, _, _) => clicks++;
        nav.btnPassMask = passMask;
        table.BindClick();

        // Invoked directly, without a pointer, so only the table's own check decides whether the
        // click passes.
        b.OnClick.Invoke();

        Assert.Equal(expected, clicks);
        // Static, so it would otherwise stay set for later tests.
        UIGoTable.luaButtonClick = null;
    }

    [Fact]
    public void A_script_drives_the_navigation_and_a_restart_empties_its_callbacks()
    {
        Button a = w.AddButton("A", 10, 10);
        w.AddButton("B", 200, 10);
        w.S.Env.Set("Counter", a.Node);
        // The script registers Lua functions for Up and submit, with nil for the other three
        // directions, and selects through the same singleton that C# holds.
        w.S.Env.DoString("""
            local nav = CS.Vo.VoUINavigation.Instance
            Ups = 0
            nav:RegisterDirectionKeyCallback(function() Ups = Ups + 1 end, nil, nil, nil)
            nav.sendDirectionKeyEvent = true
            nav:RegisterSubmitKeyCallback(function() end)
            nav:SetSelect(Counter, true)
            Picked = nav.current.Node.Name
            """);
        w.Press(Key.Up);
        Assert.Equal(1L, w.S.Eval("Ups"));
        Assert.Equal("A", w.S.Eval("Picked"));

        w.S.Lume.Restart();

        // Both delegates wrapped Lua functions of the old script state, so none may remain after
        // the restart.
        Assert.Null(nav.upEvent);
        Assert.Null(nav.submitEvent);
    }
}
