/*
 * Checks how the recycling list and grid map a large item count onto a handful of nodes: which
 * items are shown, where they sit, and when nodes are requested, returned and reused. Most lists
 * come from ScrollScene.AddList, whose source records the requested indices in order; the two
 * helpers then read the shown indices and count the nodes. Several tests read the layout right
 * after InitView or MovePanelToItemIndex with no frame between, so those calls must lay out at
 * once. OnItemReturned and AllItemsRefreshed are static, so the tests that hook them unhook in a
 * finally block.
 */
using System.Numerics;
using Crema.UI;

namespace Crema.Tests.UI;

public sealed class RecyclingViewTests
{
    /// <summary>
    /// Inactive nodes count too, so a node kept in reserve would show up here. Templates are
    /// children of the viewport, not of the content, and stay out of the count.
    /// </summary>
    private static int Clones(RecyclingView v) =>
        v.ScrollRect.Content!.Node.GetComponentsInChildren<RecyclingItem>(includeInactive: true).Length;

    /// <summary>
    /// GetShownItemByIndex takes a position among the shown items, while GetShownItemByItemIndex
    /// takes the index in the data.
    /// </summary>
    private static int[] ShownIndices(RecyclingView v) =>
        Enumerable.Range(0, v.ShownItemCount).Select(i => v.GetShownItemByIndex(i).ItemIndex).ToArray();

    [Fact]
    public void A_million_items_keep_nodes_only_for_those_in_sight()
    {
        using var ui = new UiScene();
        var requests = new List<int>();
        RecyclingListView list = ScrollScene.AddList(ui, requests, 1_000_000);
        ui.Step();

        // 200 px of 40 px rows: rows 0 … 5 (the sixth starts at the bottom edge).
        Assert.Equal([0, 1, 2, 3, 4, 5], ShownIndices(list));
        Assert.Equal(40_000_000f, list.ScrollRect.Content!.SizeDelta.Y);
        Assert.Equal(6, Clones(list));
    }

    /// <summary>
    /// The scroll position is index × 40 − offset, clamped to 0 … 40,000,000 − 200. With offset 10,
    /// item 500,000 gives 19,999,990; item 499,999 starts at 19,999,960, so 30 px of it lie above
    /// the view. Item 999,999 clamps to 39,999,800, the top of item 999,995. A row that merely ends
    /// at the top edge is not shown.
    /// </summary>
    [Theory]
    [InlineData(500_000, 0f, 500_000, 0f)]
    [InlineData(500_000, 80f, 499_998, 0f)]
    [InlineData(500_000, 10f, 499_999, -30f)]
    [InlineData(0, 0f, 0, 0f)]
    [InlineData(999_999, 0f, 999_995, 0f)]
    public void Scroll_to_an_index_puts_it_at_the_offset_from_the_start(int index, float offset, int firstShown, float firstTopBelowViewTop)
    {
        using var ui = new UiScene();
        RecyclingListView list = ScrollScene.AddList(ui, new List<int>(), 1_000_000);
        list.MovePanelToItemIndex(index, offset);

        RecyclingItem first = list.GetShownItemByIndex(0);
        Assert.Equal(firstShown, first.ItemIndex);
        float contentY = list.ScrollRect.Content!.AnchoredPosition.Y;
        // The item's top in viewport units below the viewport's top (negative: above it).
        Assert.Equal(firstTopBelowViewTop, -(first.RectTransform.AnchoredPosition.Y + contentY), 2);
        Assert.NotNull(list.GetShownItemByItemIndex(index));
    }

    [Fact]
    public void Scrolling_reuses_the_nodes_and_reports_each_item_that_goes_back()
    {
        using var ui = new UiScene();
        var requests = new List<int>();
        var returned = new List<int>();
        // The index is copied inside the callback because the node serves another item afterwards.
        RecyclingView.OnItemReturned = item => returned.Add(item.ItemIndex);
        try
        {
            RecyclingListView list = ScrollScene.AddList(ui, requests, 10_000);
            ui.Step();
            requests.Clear();

            for (int i = 1; i <= 50; i++)
            {
                list.MovePanelToItemIndex(i, 0);
                ui.Step();
            }

            // Step i gives back row i − 1 and asks for row i + 5: step 1 returns 0 and requests 6,
            // step 50 returns 49 and requests 55.
            Assert.Equal(Enumerable.Range(0, 50), returned);
            Assert.Equal(Enumerable.Range(6, 50), requests);
            Assert.Equal(6, Clones(list));
        }
        finally
        {
            RecyclingView.OnItemReturned = null;
        }
    }

    [Fact]
    public void Refresh_asks_again_for_every_shown_item_and_tells_the_listeners()
    {
        using var ui = new UiScene();
        var requests = new List<int>();
        RecyclingListView list = ScrollScene.AddList(ui, requests, 100);
        list.MovePanelToItemIndex(20, 0);
        var refreshed = new List<RecyclingView>();
        void OnRefreshed(RecyclingView v) => refreshed.Add(v);
        RecyclingView.AllItemsRefreshed += OnRefreshed;
        try
        {
            requests.Clear();
            list.RefreshAllShownItem();
            Assert.Equal([20, 21, 22, 23, 24, 25], requests);
            Assert.Equal([list], refreshed);

            requests.Clear();
            list.RefreshItemByItemIndex(22);
            // Item 90 is out of view, so this call must request nothing.
            list.RefreshItemByItemIndex(90);
            Assert.Equal([22], requests);
            Assert.Equal([20, 21, 22, 23, 24, 25], ShownIndices(list));
        }
        finally
        {
            RecyclingView.AllItemsRefreshed -= OnRefreshed;
        }
    }

    [Fact]
    public void Items_of_two_templates_are_laid_out_by_their_own_heights()
    {
        using var ui = new UiScene();
        RecyclingListView list = ScrollScene.AddList(ui, new List<int>(), 10, ("Short", 30), ("Tall", 60));
        list.ItemPadding = 0;
        ui.Step();

        // 30, 60, 30, 60 …: item 3 starts at 30 + 60 + 30.
        Assert.Equal(120f, list.ItemOffset(3));
        Assert.Equal(-120f, list.GetShownItemByItemIndex(3)!.RectTransform.AnchoredPosition.Y);
        Assert.Equal("Tall", list.GetShownItemByItemIndex(3)!.TemplateName);
    }

    [Fact]
    public void Shrinking_the_count_returns_the_items_past_the_end_and_keeps_the_place()
    {
        using var ui = new UiScene();
        RecyclingListView list = ScrollScene.AddList(ui, new List<int>(), 100);
        list.MovePanelToItemIndex(50, 0);

        // Row 50 put the scroll at 2000. With 53 rows the content is 2120 high and the furthest
        // scroll is 1920, the top of row 48, so the place is kept only as far as the new end
        // allows.
        list.SetItemCount(53, resetPosition: false);
        Assert.Equal(53 * 40 - 200, list.ScrollRect.Content!.AnchoredPosition.Y, 2);
        Assert.Equal([48, 49, 50, 51, 52], ShownIndices(list));

        list.SetItemCount(0, resetPosition: true);
        Assert.Equal(0, list.ShownItemCount);
    }

    [Fact]
    public void A_grid_fills_rows_and_scrolls_whole_rows_to_an_index()
    {
        using var ui = new UiScene();
        ScrollRect scroll = ScrollScene.AddScrollView(ui, "Grid", 0, 0, 330, 220, new Vector2(330, 0));
        scroll.Horizontal = false;
        var grid = scroll.Node.AddComponent<RecyclingGridView>();
        grid.ColumnCount = 3;
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        var t = new Node("Cell", scroll.Transform);
        UiScene.Place(t, 0, 0, 100, 100);
        grid.ItemTemplates.Add(t.AddComponent<RecyclingItem>());
        grid.InitView(1000, (v, i) => v.NewItem("Cell"));

        // 220 px show rows 0 and 1 and the top of row 2.
        Assert.Equal(Enumerable.Range(0, 9), ShownIndices(grid));
        // Cells repeat every 110 px. Item 5 is in row 1, column 2: x = 2 × 110, y = −110.
        RecyclingItem five = grid.GetShownItemByItemIndex(5)!;
        Assert.Equal(new Vector2(220, -110), five.RectTransform.AnchoredPosition);

        // Item 10 is in row 10 / 3 = 3, so the scroll is 3 × 110 = 330 and the first item of that
        // row, 9, leads.
        grid.MovePanelToItemIndex(10, 0, 0);
        Assert.Equal(330f, scroll.Content!.AnchoredPosition.Y);
        Assert.Equal(9, grid.GetShownItemByIndex(0).ItemIndex);

        grid.MovePanelToItemIndex(999, 0, 0);
        Assert.Equal(999, grid.GetShownItemByIndex(grid.ShownItemCount - 1).ItemIndex);
    }

    [Fact]
    public void A_source_that_throws_leaves_a_gap_and_is_logged()
    {
        using var ui = new UiScene();
        ScrollRect scroll = ScrollScene.AddScrollView(ui, "List", 0, 0, 300, 200, new Vector2(300, 0));
        var list = scroll.Node.AddComponent<RecyclingListView>();
        var t = new Node("Row", scroll.Transform);
        UiScene.Place(t, 0, 0, 300, 40);
        list.ItemTemplates.Add(t.AddComponent<RecyclingItem>());

        // The exception must not leave InitView: item 2 is missing, and the items after it are
        // still requested.
        list.InitView(10, (v, i) => i == 2 ? throw new InvalidOperationException("no data") : v.NewItem("Row"));

        Assert.Equal([0, 1, 3, 4, 5], ShownIndices(list));
        Assert.Equal(1, ui.CountLog(Crema.Diagnostics.LogSeverity.Error, "no data"));
        // Called directly and not through the source, an unknown template name throws to the
        // caller.
        Assert.Throws<ArgumentException>(() => list.NewItem("Missing"));
    }
}
