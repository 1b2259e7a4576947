/*
 * Checks which graphics lie under a screen point, in what order, and that drawing agrees with that
 * order. Hits asks the event system for everything under a point and joins the node names, topmost
 * first, so a whole stack is compared as one string. Tests that look at drawing call Step first
 * and then read DrawnCanvases or the draw list, both of which run from back to front, the reverse
 * of Hits.
 */
using System.Numerics;
using Crema.EventSystems;
using Crema.Rendering;
using Crema.UI;

namespace Crema.Tests.UI;

public sealed class RaycastTests
{
    /// <summary>
    /// A covers 0 to 200 and B covers 100 to 300 on both axes, so they share only the square from
    /// 100 to 200. B was added later and so lies on top. A point over nothing gives an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData(150f, 150f, "B,A")]
    [InlineData(50f, 50f, "A")]
    [InlineData(250f, 250f, "B")]
    [InlineData(350f, 50f, "")]
    public void Overlapping_graphics_are_returned_topmost_first(float x, float y, string expected)
    {
        using var ui = new UiScene();
        ui.AddImage("A", 0, 0, 200, 200);
        ui.AddImage("B", 100, 100, 200, 200);

        Assert.Equal(expected, Hits(ui, x, y));
    }

    [Fact]
    public void Disabled_targets_inactive_nodes_and_non_blocking_groups_are_skipped()
    {
        using var ui = new UiScene();
        ui.AddImage("A", 0, 0, 200, 200);
        Image b = ui.AddImage("B", 0, 0, 200, 200);
        Image c = ui.AddImage("C", 0, 0, 200, 200);
        Image d = ui.AddImage("D", 0, 0, 200, 200);
        Image e = ui.AddImage("E", 0, 0, 200, 200);
        // Shows that all five are hit before anything is switched off, so the later result can
        // only come from the four changes.
        Assert.Equal("E,D,C,B,A", Hits(ui, 10, 10));

        b.RaycastTarget = false;
        c.Enabled = false;
        d.Node.SetActive(false);
        e.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        Assert.Equal("A", Hits(ui, 10, 10));
    }

    [Fact]
    public void Canvas_sorting_order_beats_creation_order_and_nested_override_canvases_sort_alone()
    {
        using var ui = new UiScene();
        // Front is created first, so creation order alone would put Back on top; the higher
        // sorting order reverses that.
        ui.Canvas.SortingOrder = 5;
        ui.AddImage("Front", 0, 0, 100, 100);
        Canvas back = new Node("BackCanvas").AddComponent<Canvas>();
        ui.AddImage("Back", 0, 0, 100, 100, back.Transform);
        Assert.Equal("Front,Back", Hits(ui, 50, 50));

        // A nested canvas with its own order rises above its parent canvas's siblings.
        Node popupNode = ui.NewNode("Popup", back.Transform);
        UiScene.Place(popupNode, 0, 0, 100, 100);
        Canvas popup = popupNode.AddComponent<Canvas>();
        // The popup is a child of the back canvas, yet with its own order of 10 it rises above the
        // main canvas at 5.
        popup.OverrideSorting = true;
        popup.SortingOrder = 10;
        ui.AddImage("PopupImage", 0, 0, 100, 100, popupNode.Transform);

        Assert.Equal("PopupImage,Front,Back", Hits(ui, 50, 50));

        ui.Step();
        Assert.Equal(new[] { back, ui.Canvas, popup }, CanvasSystem.For(ui.Host.World).DrawnCanvases);
    }

    [Fact]
    public void Camera_canvases_cover_their_viewport_sort_by_camera_depth_and_draw_under_overlays()
    {
        using var ui = new UiScene(800, 600);
        // Even at -10 the overlay canvas stays above both camera canvases, whose order comes from
        // the camera depth.
        ui.Canvas.SortingOrder = -10;
        ui.AddImage("Overlay", 0, 0, 800, 600);
        Canvas right = CameraCanvas("Right", new Rect(0.5f, 0f, 0.5f, 1f), depth: 1);
        Canvas full = CameraCanvas("Full", new Rect(0f, 0f, 1f, 1f), depth: -1);
        ui.AddImage("RightImage", 0, 0, 1000, 1000, right.Transform);
        ui.AddImage("FullImage", 0, 0, 1000, 1000, full.Transform);

        // The viewport holds fractions of the 800x600 screen: 0.5 * 800 = 400 for both the left
        // edge and the width. At x = 100 the right canvas is therefore not hit, although its image
        // is 1000 wide.
        Assert.Equal(new Rect(400, 0, 400, 600), right.PixelRect);
        Assert.Equal(new Vector2(400, 600), right.RectTransform.Rect.Size);
        Assert.Equal("Overlay,RightImage,FullImage", Hits(ui, 500, 300));
        Assert.Equal("Overlay,FullImage", Hits(ui, 100, 300));

        ui.Step();
        Assert.Equal(new[] { full, right, ui.Canvas }, CanvasSystem.For(ui.Host.World).DrawnCanvases);
        // Index 1 follows the draw order full, right, overlay, with one image on each canvas.
        DrawQuad rightQuad = ui.DrawList.Quads[1];
        Assert.True(rightQuad.Clipped);
        Assert.Equal(new Rect(400, 0, 400, 600), rightQuad.Clip);
    }

    [Fact]
    public void Rect_mask_clips_hits_and_draws()
    {
        using var ui = new UiScene();
        Image viewport = ui.AddImage("Viewport", 100, 100, 100, 100);
        viewport.Node.AddComponent<RectMask2D>();
        ui.AddImage("Content", 0, 0, 400, 400, viewport.Transform);

        Assert.Equal("Viewport", Hits(ui, 150, 150).Split(',')[1]);
        Assert.Equal("", Hits(ui, 50, 50));

        ui.Step();
        // The content is larger than the viewport and is cut to the viewport's screen rectangle.
        // The mask affects children only, so the quad on the masking node itself stays unclipped.
        DrawQuad content = ui.DrawList.Quads[1];
        Assert.True(content.Clipped);
        Assert.Equal(new Rect(100, 100, 100, 100), content.Clip);
        Assert.False(ui.DrawList.Quads[0].Clipped);
    }

    [Fact]
    public void Draw_list_holds_quads_in_screen_pixels_in_draw_order()
    {
        using var ui = new UiScene(800, 600);
        var scaler = ui.Canvas.Node.AddComponent<CanvasScaler>();
        scaler.ScaleFactor = 2f;
        Image a = ui.AddImage("A", 10, 20, 30, 40);
        a.Color = Color.Red;
        ui.AddImage("B", 0, 0, 10, 10).Node.AddComponent<CanvasGroup>().Alpha = 0.5f;

        ui.Step();

        ReadOnlySpan<DrawQuad> quads = ui.DrawList.Quads;
        Assert.Equal(2, quads.Length);
        // Corners run clockwise from the top left, in pixels with y down. At scale 2 the position
        // (10, 20) becomes (20, 40), and the size 30x40 becomes 60x80, which puts the far corner
        // at (80, 120).
        Assert.Equal(new Vector2(20, 40), quads[0].P0);
        Assert.Equal(new Vector2(80, 40), quads[0].P1);
        Assert.Equal(new Vector2(80, 120), quads[0].P2);
        Assert.Equal(new Vector2(20, 120), quads[0].P3);
        Assert.Equal(Color.Red, quads[0].Color);
        Assert.Equal(0.5f, quads[1].Color.A);

        ui.Step();
        // A second frame must rebuild the list; if it were appended to, the count would be 4.
        Assert.Equal(2, ui.DrawList.Count);
    }

    /// <summary>
    /// Gives each canvas a camera of its own, so that viewport and depth can differ between
    /// canvases.
    /// </summary>
    private static Canvas CameraCanvas(string name, Rect viewport, float depth)
    {
        var camera = new Node(name + "Camera").AddComponent<Camera>();
        camera.ViewportRect = viewport;
        camera.Depth = depth;
        var canvas = new Node(name).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        return canvas;
    }

    private static string Hits(UiScene ui, float x, float y)
    {
        var results = new List<RaycastResult>();
        ui.Events.RaycastAll(new Vector2(x, y), results);
        return string.Join(",", results.Select(r => r.Node.Name));
    }
}
