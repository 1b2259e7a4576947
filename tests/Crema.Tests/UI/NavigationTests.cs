/*
 * Covers moving the selection with arrow keys at three levels. NavigationSearch is tested on plain
 * rectangles, FindSelectableOn... on real buttons with their navigation modes, and the event
 * system on held and released keys. MoveRepeat, which times the repeats, is also tested alone with
 * times passed in by hand, so that its timing does not depend on frames.
 */
using Crema.EventSystems;
using Crema.Input;
using Crema.UI;

namespace Crema.Tests.UI;

public sealed class NavigationTests
{
    // The selection sits at (100, 100) 100 × 50 (screen pixels, y down).
    private static readonly Rect From = new(100, 100, 100, 50);

    /// <summary>
    /// The last value is the index of the expected candidate, or -1 for none. From has its centre
    /// at (150, 125). In the partial overlap row the first candidate spans y 130 to 180 and shares
    /// 20 pixels with From's 100 to 150, so it is in the row and wins by being nearer. In the
    /// "beside" row the candidate's centre is also at y 125, so it is not further down and is
    /// skipped.
    /// </summary>
    public static TheoryData<string, MoveDirection, Rect[], int> SearchCases => new()
    {
        { "nearest in the row", MoveDirection.Right, [new(400, 100, 100, 50), new(250, 100, 100, 50)], 1 },
        { "same row beats a nearer one below", MoveDirection.Right, [new(230, 200, 100, 50), new(330, 100, 100, 50)], 1 },
        { "partly overlapping rows count as the row", MoveDirection.Right, [new(260, 130, 100, 50), new(400, 100, 100, 50)], 0 },
        { "nothing that way", MoveDirection.Left, [new(250, 100, 100, 50), new(100, 300, 100, 50)], -1 },
        { "up is towards smaller y", MoveDirection.Up, [new(100, 200, 100, 50), new(100, 20, 100, 50)], 1 },
        { "down from a row to the next", MoveDirection.Down, [new(300, 110, 100, 50), new(120, 200, 100, 50), new(100, 400, 100, 50)], 1 },
        { "beside but not beyond the centre is skipped", MoveDirection.Down, [new(250, 100, 100, 50)], -1 },
        { "equal cost: the smaller offset across wins", MoveDirection.Right, [new(300, 110, 100, 50), new(300, 100, 100, 50)], 1 },
        { "equal in every way: the earlier one", MoveDirection.Right, [new(300, 100, 100, 50), new(300, 100, 100, 50)], 0 },
        { "no direction", MoveDirection.None, [new(300, 100, 100, 50)], -1 },
    };

    [Theory]
    [MemberData(nameof(SearchCases))]
    public void Best_in_direction_over_screen_rectangles(string because, MoveDirection direction, Rect[] candidates, int expected)
    {
        Assert.True(expected == NavigationSearch.FindBest(From, direction, candidates), because);
    }

    /// <summary>
    /// Near stands between A and Far, which makes each mode visible. Automatic takes the explicit
    /// link to Far over the closer button; Explicit does not search, so Right gives null although
    /// Near is there; None ignores even a link that is set.
    /// </summary>
    [Fact]
    public void Explicit_links_come_first_and_the_modes_decide_the_rest()
    {
        using var ui = new UiScene();
        Button a = ui.AddButton("A", 100, 100, 100, 50);
        Button near = ui.AddButton("Near", 250, 100, 100, 50);
        Button far = ui.AddButton("Far", 600, 100, 100, 50);

        Assert.Same(near, a.FindSelectableOnRight());
        Assert.Null(a.FindSelectableOnLeft());

        a.Navigation = new Crema.UI.Navigation(NavigationMode.Automatic, SelectOnRight: far);
        Assert.Same(far, a.FindSelectableOnRight());

        a.Navigation = new Crema.UI.Navigation(NavigationMode.Explicit, SelectOnDown: near);
        Assert.Null(a.FindSelectableOnRight());
        Assert.Same(near, a.FindSelectableOnDown());

        a.Navigation = new Crema.UI.Navigation(NavigationMode.None, SelectOnRight: far);
        Assert.Null(a.FindSelectableOnRight());
    }

    /// <summary>
    /// Each of the three nearer buttons is ruled out for a different reason: not interactable,
    /// inactive, or navigation mode None. Only the fourth, the furthest away, is left.
    /// </summary>
    [Fact]
    public void Automatic_search_skips_controls_that_cannot_take_the_selection()
    {
        using var ui = new UiScene();
        Button a = ui.AddButton("A", 100, 100, 100, 50);
        Button off = ui.AddButton("Off", 250, 100, 100, 50);
        Button hidden = ui.AddButton("Hidden", 350, 100, 100, 50);
        Button unlinked = ui.AddButton("Unlinked", 450, 100, 100, 50);
        Button last = ui.AddButton("Last", 550, 100, 100, 50);
        off.Interactable = false;
        hidden.Node.SetActive(false);
        unlinked.Navigation = new Crema.UI.Navigation(NavigationMode.None);

        Assert.Same(last, a.FindSelectableOnRight());
    }

    [Fact]
    public void Arrow_keys_move_the_selection_and_repeat_while_held()
    {
        using var ui = new UiScene();
        // Eight buttons leave room to the right, so an unwanted extra repeat would show as a wrong
        // index instead of stopping at the end of the row.
        Button[] row = Enumerable.Range(0, 8).Select(i => ui.AddButton("B" + i, 10 + i * 90, 100, 80, 40)).ToArray();
        ui.Events.SetSelected(row[0].Node);
        ui.Events.MoveRepeat.RepeatDelay = 0.5f;
        ui.Events.MoveRepeat.RepeatInterval = 0.1f;
        double step = ui.Host.FrameStep;

        ui.Input.Inject(s => s.SetKey(Key.Right, true));
        ui.Step();
        Assert.Same(row[1].Node, ui.Events.CurrentSelected);

        // Held: nothing more until the delay has passed, then one move per interval.
        // (Frame counts keep clear of the exact boundaries.)
        ui.Step((int)(0.45 / step));
        Assert.Same(row[1].Node, ui.Events.CurrentSelected);
        ui.Step((int)Math.Ceiling(0.08 / step));
        Assert.Same(row[2].Node, ui.Events.CurrentSelected);
        ui.Step((int)Math.Ceiling(0.1 / step));
        Assert.Same(row[3].Node, ui.Events.CurrentSelected);

        ui.Input.Inject(s => s.SetKey(Key.Right, false));
        // Thirty frames after the release nothing has moved, so letting go stops the repeat.
        ui.Step(30);
        Assert.Same(row[3].Node, ui.Events.CurrentSelected);

        ui.Input.Press(Key.Left);
        ui.Settle();
        Assert.Same(row[2].Node, ui.Events.CurrentSelected);
    }

    [Fact]
    public void Move_events_can_be_left_to_another_layer_and_submit_still_goes_out()
    {
        using var ui = new UiScene();
        Button a = ui.AddButton("A", 100, 100, 100, 50);
        ui.AddButton("B", 250, 100, 100, 50);
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        ui.Events.SetSelected(a.Node);
        // This turns off moves only: Right leaves the selection on A, while Enter still reaches
        // the button and clicks it once.
        ui.Events.SendMoveEvents = false;

        ui.Input.Press(Key.Right);
        ui.Settle();
        ui.Input.Press(Key.Enter);
        ui.Settle();

        Assert.Same(a.Node, ui.Events.CurrentSelected);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_new_arrow_takes_over_from_the_held_one()
    {
        using var ui = new UiScene();
        var repeat = new MoveRepeat { RepeatDelay = 0.2f, RepeatInterval = 0.1f };
        InputSystem input = ui.Input;
        // The scene only supplies the InputSystem here. BeginFrame separates the frames, so a key
        // set earlier counts as held and not as newly pressed.
        input.BeginFrame();
        input.SetKey(Key.Down, true);
        Assert.Equal(MoveDirection.Down, repeat.Next(input, 0));
        input.BeginFrame();
        input.SetKey(Key.Left, true);
        // Down is still held, but the newer Left answers at once and restarts the delay: the next
        // repeat is due at 0.05 + 0.2 = 0.25, so 0.1 gives None.
        Assert.Equal(MoveDirection.Left, repeat.Next(input, 0.05));
        input.BeginFrame();
        Assert.Equal(MoveDirection.None, repeat.Next(input, 0.1));
        // A long stall repeats once, then waits a full interval.
        Assert.Equal(MoveDirection.Left, repeat.Next(input, 5));
        // The repeat at 5 sets the next one to 5.1, so 5.05 is too early and 5.15 is late enough.
        // The missed intervals are not made up for.
        Assert.Equal(MoveDirection.None, repeat.Next(input, 5.05));
        Assert.Equal(MoveDirection.Left, repeat.Next(input, 5.15));
    }
}
