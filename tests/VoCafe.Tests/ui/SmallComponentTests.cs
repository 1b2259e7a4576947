/*
 * Exercises several small UI components, each in a scene the test builds for itself on a shared
 * UiWorld. Layout tests rebuild or call the component directly and read its numbers, whereas input
 * tests inject clicks, drags or touches and step frames until they are handled. The helpers
 * VerticalText and Scroll build the two scenes that need the most wiring. The touch report handler
 * is static and is cleared after each test.
 */
using System.Numerics;
using Crema;
using Crema.Input;
using Crema.Text;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.UI;

/// <summary>Vertical text, pointer fall-through, nested scroll views, child pools and touch reports.</summary>
public sealed class SmallComponentTests : IDisposable
{
    private readonly UiWorld w = new();

    public void Dispose()
    {
        InputEventInformCallBack.inputEventHandler = null;
        w.Dispose();
    }

    /// <summary>
    /// Centres a 200 × 300 box on its pivot, so its edges lie at ±100 and ±150. The vertical layout
    /// is added before Rebuild, which has to run with it present for the quads to be rearranged.
    /// </summary>
    private Text VerticalText(string content, int fontSize)
    {
        var node = new Node("Poem", w.Canvas.Transform);
        var rt = node.AddComponent<RectTransform>();
        rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 300), Vector2.Zero);
        Text text = node.AddComponent<Text>();
        text.Font = new Font([1, 2, 3], "Test");
        text.FontSize = fontSize;
        text.LineSpacing = 1;
        text.Content = content;
        node.AddComponent<UIVirticalText>();
        text.Rebuild();
        return text;
    }

    [Fact]
    public void Lines_become_columns_from_the_right_and_characters_run_down()
    {
        Text text = VerticalText("AB\nCD", 30);
        Vector2[] centres = text.Mesh.Quads.ToArray().Select(q => (q.Min + q.Max) / 2).ToArray();
        Assert.Equal([new Vector2(85, 135), new Vector2(85, 105), new Vector2(55, 135), new Vector2(55, 105)], centres);
    }

    [Fact]
    public void An_odd_font_size_halves_down_for_the_offsets()
    {
        Text text = VerticalText("A", 25);
        UIVirticalText v = text.Node.GetComponent<UIVirticalText>()!;
        // Integer halving: 25 / 2 gives 12, not 12.5. The spacing keeps the full 25.
        Assert.Equal(100f - 12f, v.xOffset);
        Assert.Equal(150f - 12f, v.yOffset);
        Assert.Equal(25f, v.textSpacing);
    }

    [Fact]
    public void A_covering_control_lets_the_click_through_to_the_button_below()
    {
        Button below = w.AddButton("Below", 0, 0, 200, 200);
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        var cover = new Node("Cover", w.Canvas.Transform);
        // The cover is larger than the button and comes after it on the canvas, so the click at
        // (100, 100) meets the cover first.
        UiWorld.Place(cover, 0, 0, 300, 300);
        cover.AddComponent<Image>();
        cover.AddComponent<HitPenetrate>();

        w.Input.Click(new Vector2(100, 100));
        w.Step(3);

        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(-120, 10, true)]
    [InlineData(10, -120, false)]
    public void A_sideways_drag_scrolls_the_inner_list_a_vertical_one_the_outer(float dx, float dy, bool innerMoves)
    {
        ScrollRect outer = Scroll("Outer", 0, 0, 600, 400, new Vector2(600, 3000), w.Canvas.Transform);
        outer.Horizontal = false;
        ScrollRect inner = Scroll("Inner", 0, 0, 600, 200, new Vector2(3000, 200), outer.Content!);
        inner.Vertical = false;
        inner.Node.AddComponent<ChildScrollView>();
        w.Step();

        // The start point lies in both lists, and the axis with 120 pixels outweighs the one with
        // 10. Both contents rest clamped at their top left, so only a drag to the left or upwards
        // has room to move them.
        w.Input.Drag(new Vector2(300, 100), new Vector2(300 + dx, 100 + dy), frames: 4);
        for (int i = 0; i < 8; i++)
        {
            w.Step();
        }

        Assert.Equal(innerMoves, inner.Content!.AnchoredPosition.X != 0);
        Assert.Equal(!innerMoves, outer.Content!.AnchoredPosition.Y != 0);
        // After the release both lists must be enabled again, or the next drag could not choose
        // between them.
        Assert.True(inner.Enabled && outer.Enabled);
    }

    private static ScrollRect Scroll(string name, float x, float y, float width, float height, Vector2 content, Transform parent)
    {
        var node = new Node(name, parent);
        UiWorld.Place(node, x, y, width, height);
        // Gives the view a graphic for the pointer to hit.
        node.AddComponent<Image>();
        var c = new Node("Content", node.Transform);
        UiWorld.Place(c, 0, 0, content.X, content.Y);
        var scroll = node.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)c.Transform;
        scroll.MovementType = MovementType.Clamped;
        // Without inertia, and clamped, the content moves by the drag alone, so a position other
        // than 0 proves which list took it.
        scroll.Inertia = false;
        return scroll;
    }

    [Fact]
    public void A_child_pool_grows_on_demand_and_shows_only_the_count()
    {
        var root = new Node("Stars", w.Canvas.Transform);
        // Kept inactive until the template is assigned, because the pool hides its template on
        // waking.
        root.SetActive(false);
        var template = new Node("Star", root.Transform);
        VaridChildren pool = root.AddComponent<VaridChildren>();
        pool.templateItem = template;
        root.SetActive(true);
        Assert.False(template.ActiveSelf);

        pool.SetCount(3);
        // Shrinking only deactivates: three objects remain and one is shown. SetCount(5) then has
        // just two to create.
        pool.SetCount(1);
        Assert.Equal(3, pool.gameObjects.Count);
        Assert.Equal([true, false, false], pool.gameObjects.Select(g => g.ActiveSelf));
        pool.SetCount(5);
        Assert.Equal(5, pool.gameObjects.Count);
        Assert.Same(pool.gameObjects[4], pool.GetItem(4));

        pool.simulateCount = 2;
        pool.Simulate();
        // Simulate starts over instead of adding, so five objects become two. ClearSimulate
        // removes them and shows the template again.
        Assert.Equal(2, pool.gameObjects.Count);
        pool.ClearSimulate();
        Assert.Empty(pool.gameObjects);
        Assert.True(template.ActiveSelf);
    }

    [Fact]
    public void The_first_touch_and_the_last_release_are_reported_once_each_and_the_mouse_does_not_count()
    {
        var reports = new List<bool>();
        InputEventInformCallBack.inputEventHandler = reports.Add;
        new Node("Touch").AddComponent<InputEventInformCallBack>();

        // A press with IsTouch unset is the mouse, which must leave the list empty.
        w.Input.Inject(s => s.SetPointerButton(0, true));
        w.Step(3);
        w.Input.Inject(s => s.SetPointerButton(0, false));
        w.Step(2);
        Assert.Empty(reports);

        w.Input.IsTouch = true;
        w.Input.Inject(s => s.SetPointerButton(0, true));
        // The touch is held for several frames, yet only its start and its end may be reported.
        w.Step(3);
        w.Input.Inject(s => s.SetPointerButton(0, false));
        w.Step(2);
        Assert.Equal([true, false], reports);
    }

    [Fact]
    public void A_list_hold_keeps_the_list_on_its_item_for_half_a_second()
    {
        var view = new Node("List", w.Canvas.Transform);
        UiWorld.Place(view, 0, 0, 300, 200);
        var content = new Node("Content", view.Transform);
        UiWorld.Place(content, 0, 0, 300, 0);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = (RectTransform)content.Transform;
        var list = view.AddComponent<RecyclingListView>();
        var row = new Node("Row", view.Transform);
        UiWorld.Place(row, 0, 0, 300, 40);
        list.ItemTemplates.Add(row.AddComponent<RecyclingItem>());
        // NewItem finds its template by node name, so "Row" has to match the node registered
        // above.
        list.InitView(100, (v, i) => v.NewItem("Row"));
        ListViewMovePanelToItemIndex hold = view.AddComponent<ListViewMovePanelToItemIndex>();
        hold.index = 30;

        w.Step(3);
        Assert.Equal(30, list.GetShownItemByIndex(0).ItemIndex);
        // 0.6 s outlasts the half-second hold; a step of 0.02 s makes that 30 frames.
        w.Step((int)(0.6 / w.S.Host.FrameStep));
        Assert.True(hold.dt <= 0);
        // With the hold over, the list can move elsewhere and stay there. While it lasts, the list
        // would be put back on item 30.
        list.MovePanelToItemIndex(0, 0);
        w.Step(2);
        Assert.Equal(0, list.GetShownItemByIndex(0).ItemIndex);

        // The grid counterpart on a node without a grid view logs an error naming the node.
        var missing = new Node("NoList").AddComponent<GridViewMovePanelToItemIndex>();
        w.Step();
        Assert.Contains(w.S.Errors, e => e.Contains("no recycling grid view on 'NoList'", StringComparison.Ordinal));
        _ = missing;
    }
}
