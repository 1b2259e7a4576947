/*
 * Drives ScrollRect with injected pointer and wheel input and checks where the content ends up,
 * with and without inertia, at the edges, with a scroll bar and with one view nested in another.
 * Injected steps are applied as frames run, so a test queues input, calls Settle or Step, and then
 * reads AnchoredPosition. The content hangs from the viewport's top-left corner: scrolling down
 * makes its Y positive, scrolling right makes its X negative.
 */
using System.Numerics;
using Crema.UI;

namespace Crema.Tests.UI;

public sealed class ScrollRectTests
{
    /// <summary>
    /// Builds a 300 × 200 view over content 1000 high, which leaves 800 px to scroll. Inertia is
    /// off by default so that the content rests where the pointer leaves it. The caller owns the
    /// returned scene and must dispose it.
    /// </summary>
    private static (UiScene Ui, ScrollRect Scroll) Vertical(MovementType movement, bool inertia = false)
    {
        var ui = new UiScene();
        ScrollRect s = ScrollScene.AddScrollView(ui, "View", 100, 100, 300, 200, new Vector2(300, 1000));
        s.Horizontal = false;
        s.MovementType = movement;
        s.Inertia = inertia;
        ui.Step();
        return (ui, s);
    }

    [Fact]
    public void A_drag_moves_the_content_along_the_scrolled_axis_only()
    {
        (UiScene ui, ScrollRect s) = Vertical(MovementType.Clamped);
        using (ui)
        {
            ui.Input.Drag(new Vector2(250, 250), new Vector2(290, 130), frames: 6);
            ui.Settle();
            // The pointer went 120 px up (and 40 sideways): the content follows it up.
            Assert.Equal(new Vector2(0, 120), s.Content!.AnchoredPosition);
            // The normalized position is 1 at the top and 0 at the bottom; 120 of 800 px gives
            // 0.85.
            Assert.Equal(1f - 120f / 800f, s.VerticalNormalizedPosition, 4);
        }
    }

    [Theory]
    [InlineData(MovementType.Clamped)]
    [InlineData(MovementType.Elastic)]
    [InlineData(MovementType.Unrestricted)]
    public void Pulling_past_the_top_edge(MovementType movement)
    {
        (UiScene ui, ScrollRect s) = Vertical(movement);
        using (ui)
        {
            // 100 px downwards at the top: nothing there to show.
            ui.Input.Inject(i => { i.SetPointerPosition(new Vector2(250, 150)); i.SetPointerButton(0, true); });
            for (int k = 1; k <= 5; k++)
            {
                // Computed outside the lambda in a variable of this iteration, because the
                // injected action runs in a later frame, when k has moved on.
                float y = 150 + k * 20;
                ui.Input.Inject(i => i.SetPointerPosition(new Vector2(250, y)));
            }
            // Ends with the button still down, so the pull is measured before the release lets an
            // elastic view spring back.
            while (ui.Input.PendingInjections > 0)
            {
                ui.Step();
            }
            float pulled = s.Content!.AnchoredPosition.Y;
            ui.Input.Inject(i => i.SetPointerButton(0, false));
            ui.Step(60);
            float after = s.Content.AnchoredPosition.Y;
            // Negative means the content hangs below its top position. Clamped holds it at 0,
            // elastic yields by less than the 100 px pulled and returns, and unrestricted follows
            // fully and stays, as inertia is off.
            switch (movement)
            {
                case MovementType.Clamped:
                    Assert.Equal(0f, pulled);
                    Assert.Equal(0f, after);
                    break;
                case MovementType.Elastic:
                    Assert.InRange(pulled, -99f, -1f);
                    Assert.Equal(0f, after, 2);
                    break;
                default:
                    Assert.Equal(-100f, pulled, 2);
                    Assert.Equal(-100f, after, 2);
                    break;
            }
        }
    }

    [Fact]
    public void A_flung_content_coasts_slows_and_stops_inside_the_edges()
    {
        (UiScene ui, ScrollRect s) = Vertical(MovementType.Elastic, inertia: true);
        using (ui)
        {
            ui.Input.Drag(new Vector2(250, 280), new Vector2(250, 160), frames: 3);
            ui.Settle();
            float released = s.Content!.AnchoredPosition.Y;
            Assert.True(s.Velocity.Y > 100, $"velocity {s.Velocity}");
            ui.Step(10);
            Assert.True(s.Content.AnchoredPosition.Y > released + 20, "it keeps moving after release");
            ui.Step(600);
            // Exactly zero, not merely small: the motion has to come to rest within the 600
            // frames.
            Assert.Equal(Vector2.Zero, s.Velocity);
            Assert.InRange(s.Content.AnchoredPosition.Y, 0f, 800f);
        }
    }

    [Fact]
    public void The_wheel_scrolls_and_the_scroll_bar_follows_and_leads()
    {
        using var ui = new UiScene();
        ScrollRect s = ScrollScene.AddScrollView(ui, "View", 100, 100, 300, 200, new Vector2(300, 1000));
        s.Horizontal = false;
        s.MovementType = MovementType.Clamped;
        Image barImage = ui.AddImage("Bar", 400, 100, 20, 200);
        var handle = new Node("Handle", barImage.Transform).AddComponent<RectTransform>();
        handle.Stretch();
        var bar = barImage.Node.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        s.VerticalScrollbar = bar;
        // The bar was assigned while the view was already enabled; switching it off and on runs
        // its enabling again with the bar in place.
        s.Enabled = false;
        s.Enabled = true;
        ui.Step();

        ui.Input.Inject(i => { i.SetPointerPosition(new Vector2(250, 200)); i.AddScroll(new Vector2(0, -2)); });
        ui.Step(2);
        // Two wheel units move the content 80 px. The bar's size is 200 / 1000 and its value 1 −
        // 80 / 800.
        Assert.Equal(80f, s.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(0.2f, bar.Size, 3);
        Assert.Equal(0.9f, bar.Value, 3);

        // Moves the content at once, before a frame runs. The step that follows checks that the
        // view does not push the bar away from 0.
        bar.Value = 0f;
        Assert.Equal(800f, s.Content.AnchoredPosition.Y, 2);
        ui.Step();
        Assert.Equal(0f, bar.Value, 3);
    }

    [Fact]
    public void A_drag_across_a_vertical_list_inside_a_horizontal_one_moves_the_outer()
    {
        using var ui = new UiScene();
        ScrollRect outer = ScrollScene.AddScrollView(ui, "Outer", 0, 0, 600, 400, new Vector2(2000, 400));
        outer.Vertical = false;
        outer.MovementType = MovementType.Clamped;
        outer.Inertia = false;
        ScrollRect inner = ScrollScene.AddScrollView(ui, "Inner", 0, 0, 300, 400, new Vector2(300, 2000), outer.Content);
        inner.Horizontal = false;
        inner.MovementType = MovementType.Clamped;
        inner.Inertia = false;
        ui.Step();

        // The press lands on the inner view, but 100 px sideways against 10 px down hands the drag
        // to the outer one.
        ui.Input.Drag(new Vector2(200, 200), new Vector2(100, 210), frames: 5);
        ui.Settle();
        Assert.Equal(-100f, outer.Content!.AnchoredPosition.X, 2);
        Assert.Equal(0f, inner.Content!.AnchoredPosition.Y, 2);

        // The inner view now spans x −100 … 200, so a press at 150 still hits it. This drag is
        // mainly vertical, and its 10 px sideways must not move the outer view.
        ui.Input.Drag(new Vector2(150, 300), new Vector2(160, 200), frames: 5);
        ui.Settle();
        Assert.Equal(100f, inner.Content.AnchoredPosition.Y, 2);
        Assert.Equal(-100f, outer.Content.AnchoredPosition.X, 2);
    }
}
