/*
 * Checks that moving the selection inside a recycling list or grid also scrolls it, although only
 * the items in sight have nodes. A test builds a view, brings an item into sight, selects its
 * button through VoUINavigation or the arrow keys, and then compares the remembered item index,
 * the scroll offset and the current control. Since nodes are reused for other items, buttons are
 * looked up again by item index after each change. The last tests cover the first-selected
 * component and lists filled by scripts.
 */
using System.Numerics;
using Crema;
using Crema.Input;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.UI;

/// <summary>Keyboard navigation inside recycling lists and grids.</summary>
public sealed class ListNavigationTests : IDisposable
{
    private readonly UiWorld w = new();
    private readonly VoUINavigation nav = VoUINavigation.Instance;

    public void Dispose()
    {
        // The callback is static and would outlive this test. It is cleared before the world goes,
        // so items returned during teardown do not reach it.
        RecyclingView.OnItemReturned = null;
        w.Dispose();
    }

    // A 300 × 200 list of 40 px rows, each with a button "Btn" inside a "Body" node.
    private RecyclingListView List(int count, Transform? parent = null, float y = 0)
    {
        var view = new Node("List", parent ?? w.Canvas.Transform);
        UiWorld.Place(view, 0, y, 300, 200);
        view.AddComponent<Image>();
        var content = new Node("Content", view.Transform);
        UiWorld.Place(content, 0, 0, 300, 0);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)content.Transform;
        scroll.Horizontal = false;
        var list = view.AddComponent<RecyclingListView>();
        var row = new Node("Row", view.Transform);
        UiWorld.Place(row, 0, 0, 300, 40);
        list.ItemTemplates.Add(row.AddComponent<RecyclingItem>());
        var body = new Node("Body", row.Transform);
        UiWorld.Place(body, 0, 0, 300, 40);
        w.AddButton("Btn", 10, 0, 200, 36, body.Transform);
        // Comes last because it creates rows at once: the scroll content and the template must be
        // in place. "Row" is the name of the template's node.
        list.InitView(count, (v, i) => v.NewItem("Row"));
        return list;
    }

    /// <summary>
    /// Takes the index in the data, not the position among shown rows. The item must be in sight,
    /// otherwise there is no node to search.
    /// </summary>
    private static Button ButtonOf(RecyclingView v, int itemIndex) =>
        v.GetShownItemByItemIndex(itemIndex)!.Node.GetComponentInChildren<Button>()!;

    /// <summary>
    /// Selecting item 5 leaves item 4 on top, at 4 × 40 = 160 px, so the row above stays reachable.
    /// Item 0 has no row before it, and the offset stays 0.
    /// </summary>
    [Theory]
    [InlineData(5, 4)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    public void Selecting_a_control_in_an_item_puts_the_item_before_it_at_the_start(int item, int atStart)
    {
        RecyclingListView list = List(100);
        // Brings the item into sight first, as its button does not exist for the lookup until
        // then.
        list.MovePanelToItemIndex(item, 0);

        nav.SetSelect(ButtonOf(list, item), true);

        Assert.Equal(atStart, list.GetShownItemByIndex(0).ItemIndex);
        Assert.Equal(atStart * 40f, list.ScrollRect.Content!.AnchoredPosition.Y, 2);
        Assert.Equal(item, list.curSelectItemIndex);
        Assert.Same(ButtonOf(list, item), nav.current);
    }

    [Fact]
    public void Down_arrows_walk_the_list_and_scroll_it_along()
    {
        RecyclingListView list = List(100);
        nav.SetSelect(ButtonOf(list, 0), true);
        // Eight presses lead from item 0 to item 8, past the five rows that fit in 200 px. The
        // list must therefore scroll along, ending with item 7 on top.
        for (int i = 0; i < 8; i++)
        {
            w.Press(Key.Down);
        }
        Assert.Equal(8, list.curSelectItemIndex);
        Assert.Same(ButtonOf(list, 8), nav.current);
        Assert.Equal(7, list.GetShownItemByIndex(0).ItemIndex);
        // The selection image is moved under the selected button, so it scrolls with it.
        Assert.Same(nav.current!.Transform, nav.curSelectImg!.Transform.Parent);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause()
    {
        RecyclingListView list = List(100);
        nav.SetSelect(ButtonOf(list, 0), true);
        double step = w.S.Host.FrameStep;
        w.Input.Inject(s => s.SetKey(Key.Down, true));
        // The cast rounds down to stay inside the half-second delay, so only the first press has
        // counted.
        w.Step((int)(0.45 / step));
        Assert.Equal(1, list.curSelectItemIndex);
        // Past the half-second delay, then about ten moves a second.
        w.Step((int)Math.Ceiling(0.58 / step));
        // After about 1.03 s in all, some 0.53 s of repeating adds about five moves to the first,
        // giving 6. The range leaves room for frame rounding.
        Assert.InRange(list.curSelectItemIndex, 5, 8);
        w.Input.Inject(s => s.SetKey(Key.Down, false));
        int held = list.curSelectItemIndex;
        w.Step(20);
        // One more move is tolerated around the release; a key still repeating would go further
        // over 20 frames.
        Assert.InRange(list.curSelectItemIndex, held, held + 1);
    }

    [Fact]
    public void A_refresh_of_all_items_selects_the_remembered_index_again()
    {
        RecyclingListView list = List(100);
        nav.SetSelect(ButtonOf(list, 3), true);
        // Item 3 stays in sight, so the refresh can find a button for the remembered index.
        list.MovePanelToItemIndex(2, 0);

        list.RefreshAllShownItem();

        Assert.Same(ButtonOf(list, 3), nav.current);
        Assert.Same(ButtonOf(list, 3).Node, w.Events.CurrentSelected);
    }

    [Fact]
    public void With_auto_click_the_enclosing_button_is_pressed_after_the_selection()
    {
        RecyclingListView list = List(20);
        int clicks = 0;
        // Each shown row counts into the same variable, so a press on the wrong row, or a second
        // press, would also break the expected 1.
        for (int i = 0; i < list.ShownItemCount; i++)
        {
            RecyclingItem it = list.GetShownItemByIndex(i);
            it.autoPointerClick = true;
            it.Node.GetComponentInChildren<Button>()!.OnClick.AddListener(() => clicks++);
        }
        nav.SetSelect(ButtonOf(list, 2), true);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_path_names_the_control_inside_the_item()
    {
        RecyclingListView list = List(20);
        RecyclingItem item = list.GetShownItemByItemIndex(1)!;
        NavigationItems.SelectListItem(nav, item, "Body/Btn");
        Assert.Same(ButtonOf(list, 1).Node, w.Events.CurrentSelected);
        // A path that leads nowhere leaves the earlier selection as it was.
        NavigationItems.SelectListItem(nav, item, "Body/Missing");
        Assert.Same(ButtonOf(list, 1).Node, w.Events.CurrentSelected);
    }

    [Fact]
    public void A_grid_keeps_show_index_items_before_the_selected_one_in_sight()
    {
        var view = new Node("Grid", w.Canvas.Transform);
        UiWorld.Place(view, 0, 0, 300, 200);
        var content = new Node("Content", view.Transform);
        UiWorld.Place(content, 0, 0, 300, 0);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)content.Transform;
        var grid = view.AddComponent<RecyclingGridView>();
        grid.ColumnCount = 3;
        grid.CellSize = new Vector2(100, 100);
        var cell = new Node("Cell", view.Transform);
        UiWorld.Place(cell, 0, 0, 100, 100);
        RecyclingItem template = cell.AddComponent<RecyclingItem>();
        // Set on the template before InitView so that the cells made from it carry the value.
        // Lists that leave it alone keep one item before the selected one; here it is three.
        template.showIndex = 3;
        w.AddButton("Btn", 0, 0, 90, 90, cell.Transform);
        grid.ItemTemplates.Add(template);
        grid.InitView(60, (v, i) => v.NewItem("Cell"));
        // Puts row 3 on top, at 300 px, with item 10 in sight. Selecting that item then has to
        // scroll back to 200 px.
        grid.MovePanelToItemIndex(9, 0, 0);

        nav.SetSelect(ButtonOf(grid, 10), true);

        // Item 10 − 3 = 7 is in row 2, which goes to the top.
        Assert.Equal(200f, scroll.Content!.AnchoredPosition.Y, 2);
        Assert.Equal(10, grid.curSelectItemIndex);
        Assert.Same(ButtonOf(grid, 10), nav.current);
    }

    [Fact]
    public void The_first_selected_component_picks_the_first_shown_item_of_its_list()
    {
        RecyclingListView list = List(30);
        var window = new Node("Window", w.Canvas.Transform);
        var first = window.AddComponent<VoUIFirstSelected>();
        first.listView = list;
        // Nothing calls SetSelect here; the component makes the selection itself within these two
        // frames.
        w.Step(2);
        Assert.Same(ButtonOf(list, 0), nav.current);
    }

    [Fact]
    public void A_script_fills_a_list_and_a_restart_lets_go_of_its_callbacks()
    {
        // Starts empty, so the rows come from the script's own InitView call.
        RecyclingListView list = List(0);
        w.S.Env.Set("TheList", list);
        w.S.Env.DoString("""
            Returned = 0
            CS.Crema.UI.RecyclingView.OnItemReturned = function(item) Returned = Returned + 1 end
            TheList:InitView(50, function(view, index)
                local item = view:NewItem("Row")
                item.UserData = "row " .. index
                return item
            end)
            TheList:MovePanelToItemIndex(10, 0)
            Label = TheList:GetShownItemByIndex(0).UserData
            """);
        Assert.Equal("row 10", w.S.Eval("Label"));
        // Jumping to item 10 leaves none of the first rows in sight. Five rows fill the view, so
        // the script must hear of at least one more than that coming back.
        Assert.True((long)w.S.Eval("Returned")! >= 6);

        w.S.Lume.Restart();

        Assert.Null(RecyclingView.OnItemReturned);
        // The function that made the rows went with the old script world. Refreshing must leave
        // the list empty instead of calling it.
        list.RefreshAllShownItem();
        Assert.Equal(0, list.ShownItemCount);
    }
}
