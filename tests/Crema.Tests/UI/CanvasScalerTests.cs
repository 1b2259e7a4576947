/*
 * Checks how CanvasScaler picks a scale and how that scale reaches the canvas. The theory calls
 * ComputeScale directly with a screen size and density, so no window size is involved. The other
 * test resizes a headless display, steps the host, and reads the canvas scale, its rectangle in
 * canvas units and a corner node's position in pixels.
 */
using System.Numerics;
using Crema.Hosting;
using Crema.UI;

namespace Crema.Tests.UI;

public sealed class CanvasScalerTests
{
    /// <summary>
    /// Against 800 × 600, a 1600 × 600 screen has ratios 2 and 1: match 0 takes the width, 1 the
    /// height, Expand the smaller, Shrink the larger. Match 0.5 gives the geometric mean, √2; for
    /// 400 × 1200 the ratios 0.5 and 2 give 1, where a plain average would give 1.25. The constant
    /// modes use ScaleFactor, 1.5, and the physical one also multiplies by density 2, giving 3.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 600, 2f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 1600, 600, 1f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1600, 600, 1.41421f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 400, 1200, 1f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.25f, 800, 600, 1f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 1600, 600, 1f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, 1600, 600, 2f)]
    [InlineData(ScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 600, 1.5f)]
    [InlineData(ScaleMode.ConstantPhysicalSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 600, 3f)]
    public void Scale_follows_the_mode_and_match_rule(ScaleMode mode, ScreenMatchMode match, float matchWidthOrHeight,
        int screenW, int screenH, float expected)
    {
        using var host = new HeadlessHost();
        var scaler = new Node("Canvas").AddComponent<CanvasScaler>();
        scaler.UiScaleMode = mode;
        scaler.ScreenMatchMode = match;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.ScaleFactor = 1.5f;

        Assert.Equal(expected, scaler.ComputeScale(new Vector2(screenW, screenH), dpiScale: 2f), 4);
    }

    [Fact]
    public void Canvas_follows_window_resizes_and_density_changes()
    {
        using var host = new HeadlessHost(1600, 1200);
        var node = new Node("Canvas");
        Canvas canvas = node.AddComponent<Canvas>();
        var scaler = node.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        var corner = new Node("Corner", canvas.Transform).AddComponent<RectTransform>();
        corner.SetLayout(Vector2.One, Vector2.One, Vector2.One, new Vector2(10, 10), Vector2.Zero);

        // Read before any step, so scale and layout must already be current once the components
        // are set up.
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(800, 600), canvas.RectTransform.Rect.Size);
        Assert.Equal(new Vector3(1600, 1200, 0), corner.Position);

        host.Display.Resize(400, 300);
        host.Step();

        // 400 / 800 and 300 / 600 are both 0.5, so the rectangle stays 800 × 600 and only the
        // pixel position of the corner moves.
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(800, 600), canvas.RectTransform.Rect.Size);
        Assert.Equal(new Vector3(400, 300, 0), corner.Position);

        scaler.UiScaleMode = ScaleMode.ConstantPhysicalSize;
        host.Display.Resize(400, 300, dpiScale: 2f);
        host.Step();
        // The scale now comes from density alone, as ScaleFactor was left unset: 400 × 300 pixels
        // at 2 make 200 × 150 units.
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(200, 150), canvas.RectTransform.Rect.Size);
        Assert.Equal(new Vector3(400, 300, 0), corner.Position);
    }
}
