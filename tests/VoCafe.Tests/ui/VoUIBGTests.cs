/*
 * Tests the window background that takes a picture of the screen. UpdateImage hides the image and
 * asks for a capture, and frames must be stepped before the texture, the parent change and the
 * callback can be checked. The callback and the notch flag are static, so Dispose resets both.
 */
using System.Numerics;
using Crema;
using Crema.Rendering;
using Vo;

namespace VoCafe.Tests.UI;

[Collection(nameof(CanvasAdaptationStatics))]
public sealed class VoUIBGTests : IDisposable
{
    private readonly UiWorld w = new();

    public void Dispose()
    {
        VoUIBG.captureScreenshotCallBack = null;
        CanvasAdaptation.hasNotch = false;
        w.Dispose();
    }

    /// <summary>
    /// The raw image is added before VoUIBG, which works on it, and the step lets the component
    /// start.
    /// </summary>
    private VoUIBG Background()
    {
        var node = new Node("Bg", w.Canvas.Transform);
        UiWorld.Place(node, 0, 0, 100, 100);
        node.AddComponent<VoRawImage>();
        VoUIBG bg = node.AddComponent<VoUIBG>();
        w.Step();
        return bg;
    }

    [Fact]
    public void A_capture_at_the_end_of_the_frame_shows_the_screen_and_tells_the_scripts()
    {
        // A render server on a null device supplies the read back that the capture needs.
        RenderServer.Install(w.S.World, new NullRenderDevice());
        VoUIBG bg = Background();
        var window = new Node("Shop", w.Canvas.Transform);
        UiWorld.Place(window, 0, 0, 10, 10);
        var names = new List<string>();
        VoUIBG.captureScreenshotCallBack = names.Add;

        bg.UpdateImage(window, null, "shop");
        // The image is off until the capture is done, so the old picture is not in the new one.
        Assert.False(bg.bgImage!.Enabled);
        w.Step(2);

        Assert.True(bg.bgImage.Enabled);
        Assert.Same(bg.tex, bg.bgImage.Texture);
        Assert.Equal((1280, 720), (bg.tex!.Width, bg.tex.Height));
        Assert.Equal(["shop"], names);
        Assert.Same(window.Transform, bg.Transform.Parent);
        // First among the window's children, the picture is drawn behind its content.
        Assert.Equal(0, bg.Transform.GetSiblingIndex());

        CremaObject.DestroyImmediate(bg.Node);
        // The pattern tests the field itself, so it must really be null and not just refer to a
        // destroyed texture.
        Assert.True(bg.tex is null);
    }

    [Fact]
    public void Without_a_screen_read_back_it_warns_once_and_still_reports()
    {
        // A world without a render server has nothing to read the screen back from.
        w.S.World.Services.Remove<RenderServer>();
        VoUIBG bg = Background();
        var names = new List<string>();
        VoUIBG.captureScreenshotCallBack = names.Add;
        bg.UpdateImage();
        bg.UpdateImage();
        w.Step(3);
        // Both requests report, although only the first one warns.
        Assert.Equal(2, names.Count);
        Assert.Single(w.S.Log.Of(Crema.Diagnostics.LogSeverity.Warning), l => l.StartsWith("VoUIBG:", StringComparison.Ordinal));
        Assert.True(bg.bgImage!.Enabled);
    }

    [Fact]
    public void On_a_notched_screen_the_picture_also_covers_the_margins()
    {
        // Set before the background is built, because the margins are worked out while it starts.
        CanvasAdaptation.hasNotch = true;
        VoUIBG bg = Background();
        Assert.Equal(new Vector2(140, 0), bg.bgImage!.RectTransform.SizeDelta);
    }

    [Fact]
    public void A_restart_empties_the_capture_callback()
    {
        w.S.Env.DoString("CS.Vo.VoUIBG.captureScreenshotCallBack = function(name) end");
        Assert.NotNull(VoUIBG.captureScreenshotCallBack);
        w.S.Lume.Restart();
        Assert.Null(VoUIBG.captureScreenshotCallBack);
    }
}
