/*
 * Runs the canvas adaptation components on headless screens of chosen sizes and compares their
 * scale factors, flags and sizes. RootCanvas builds the root that reads the screen and fills the
 * statics of CanvasAdaptation. Backgrounds and story canvases then work from those statics, so the
 * root has to be built and stepped before them. Assigning a different SizeDelta raises
 * SizeDeltaChanged, which is how a background follows a resize without another frame.
 */
using System.Numerics;
using Crema;
using Crema.Hosting;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.UI;

/// <summary>The root canvas's scaling and notch decisions, story canvases, covering backgrounds
/// and sorting above the parent canvas. The statics are process-wide; each test starts them afresh.</summary>
[Collection(nameof(CanvasAdaptationStatics))]
public sealed class ScreenAdaptationTests : IDisposable
{
    public ScreenAdaptationTests() => Reset();

    public void Dispose() => Reset();

    private static void Reset()
    {
        CanvasAdaptation.hasNotch = false;
        CanvasAdaptation.isiPad = false;
        CanvasAdaptation.offsetRate = 0;
        CanvasAdaptation.OffsetX = 140;
        // Listeners go before the size is reset, because assigning a different size would still
        // call them.
        CanvasAdaptation.SizeDeltaChanged = null;
        CanvasAdaptation.SizeDelta = Vector2.Zero;
    }

    private static (Canvas Canvas, RectTransform Root) RootCanvas(HeadlessHost host)
    {
        var node = new Node("UIRoot");
        // The component needs its uiRoot when it wakes, so the node is activated only after
        // everything is wired. The step then lets the canvas take its size from the screen.
        node.SetActive(false);
        Canvas canvas = node.AddComponent<Canvas>();
        var scaler = node.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        var windows = new Node("Windows", node.Transform).AddComponent<RectTransform>();
        windows.Stretch();
        node.AddComponent<CanvasAdaptation>().uiRoot = windows.Node;
        node.SetActive(true);
        host.Step();
        return (canvas, windows);
    }

    /// <summary>
    /// Columns after the screen size are the safe area's left inset, then the expected match, iPad
    /// flag and notch flag. Exactly 16:9 still counts as iPad. At 2:1 the inset decides the notch,
    /// while the wider screens have one without any inset. The match stays 1 up to 22:9 and drops
    /// to 8/9 at 2700 × 1080.
    /// </summary>
    public static TheoryData<string, int, int, float, float, bool, bool> Screens => new()
    {
        { "4:3 tablet", 2048, 1536, 0f, 0f, true, false },
        { "16:9 exactly", 1920, 1080, 0f, 0f, true, false },
        { "2340 × 1080 phone", 2340, 1080, 0f, 1f, false, true },
        { "22:9", 2640, 1080, 0f, 1f, false, true },
        { "2700 × 1080", 2700, 1080, 0f, 0.8888889f, false, true },
        { "2:1 with a notch in its safe area", 2160, 1080, 80f, 1f, false, true },
        { "2:1 without", 2160, 1080, 0f, 1f, false, false },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_root_canvas_decides_its_match_and_notch_from_the_screen(
        string because, int width, int height, float safeLeft, float match, bool iPad, bool notch)
    {
        using var host = new HeadlessHost(width, height);
        // The inset must be in place before the root is built, since the notch is decided during
        // that build.
        SafeArea.Of(host.World).Left = safeLeft;
        (Canvas canvas, RectTransform windows) = RootCanvas(host);

        Assert.True(Math.Abs(match - canvas.Node.GetComponent<CanvasScaler>()!.MatchWidthOrHeight) < 1e-5, because);
        Assert.True(iPad == CanvasAdaptation.isiPad, because);
        Assert.True(notch == CanvasAdaptation.hasNotch, because);
        // The windows node is stretched, so −140 makes it 140 units narrower than its parent.
        Assert.Equal(notch ? new Vector2(-140, 0) : Vector2.Zero, windows.SizeDelta);
        // 0.1458333 is 2 × 140 / 1920.
        Assert.Equal(notch ? 0.1458333f : 0f, CanvasAdaptation.offsetRate, 5);
        Assert.Equal(canvas.RectTransform.SizeDelta, CanvasAdaptation.SizeDelta);
    }

    [Fact]
    public void The_size_is_published_only_when_it_changes()
    {
        int raised = 0;
        CanvasAdaptation.SizeDeltaChanged += () => raised++;
        CanvasAdaptation.SizeDelta = new Vector2(1920, 1080);
        CanvasAdaptation.SizeDelta = new Vector2(1920, 1080);
        // A float near 1080 has steps of about 0.0001, so this literal rounds to exactly 1080 and
        // is no change.
        CanvasAdaptation.SizeDelta = new Vector2(1920, 1080.000001f);
        Assert.Equal(1, raised);
        CanvasAdaptation.SizeDelta = new Vector2(1920, 1081);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void A_restart_drops_the_scripts_size_listeners_and_keeps_the_frameworks()
    {
        using var w = new UiWorld();
        int host = 0;
        // The script assigns rather than adds, which would replace earlier listeners, so the C#
        // listener is added after it.
        w.S.Env.DoString("""
            Seen = 0
            CS.Vo.CanvasAdaptation.SizeDeltaChanged = function() Seen = Seen + 1 end
            """);
        CanvasAdaptation.SizeDeltaChanged += () => host++;
        CanvasAdaptation.SizeDelta = new Vector2(10, 10);
        Assert.Equal(1L, w.S.Eval("Seen"));

        w.S.Lume.Restart();
        CanvasAdaptation.SizeDelta = new Vector2(20, 20);
        // The C# listener heard both sizes, and the restart left it alone in the invocation list.
        Assert.Equal(2, host);
        Assert.Single(CanvasAdaptation.SizeDeltaChanged!.GetInvocationList());
    }

    [Fact]
    public void A_background_covers_the_canvas_and_follows_a_resize()
    {
        using var host = new HeadlessHost(1920, 1080);
        (Canvas canvas, _) = RootCanvas(host);
        var bg = new Node("Bg", canvas.Transform).AddComponent<RectTransform>();
        bg.SizeDelta = new Vector2(1000, 500);
        bg.Node.AddComponent<BackgroundAdaptation>();
        host.Step();
        // The larger of the two ratios wins, so no edge stays uncovered: 1920 / 1000 = 1.92 and
        // 1080 / 500 = 2.16.
        Assert.Equal(new Vector3(2.16f, 2.16f, 0f), bg.LocalScale);

        CanvasAdaptation.SizeDelta = new Vector2(3000, 1080);
        // Now 3000 / 1000 = 3 beats 2.16, and the listener applies it without a step.
        Assert.Equal(3f, bg.LocalScale.X, 4);

        BackgroundAdaptation.DoBackgroundAdaptation(bg, 100, 50, new Vector2(2, 1));
        // 100 / 1000 and 50 / 500 are both 0.1, then multiplied per axis by (2, 1).
        Assert.Equal(new Vector3(0.2f, 0.1f, 0f), bg.LocalScale);
    }

    [Theory]
    [InlineData(2340, 1080, true)]
    [InlineData(1600, 1200, false)]
    public void A_story_canvas_fits_its_fixed_side(int width, int height, bool wide)
    {
        using var host = new HeadlessHost(width, height);
        // Sets the notch flag and offset rate that the story canvas reads as soon as it is added.
        RootCanvas(host);
        var cg = new Node("CG").AddComponent<RectTransform>();
        cg.Node.AddComponent<CGCanvasAdaptation>();
        if (wide)
        {
            Assert.Equal(new Vector2(0, 1080), cg.SizeDelta);
            Assert.Equal(new Vector2(0, 0.5f), cg.AnchorMin);
            // A wide screen fixes the height at 1080, stretches the width and shrinks the canvas:
            // 1 − 0.1458333 + 0.05 = 0.9041667. The narrow case fixes the width at 1920 and keeps
            // scale 1.
            Assert.Equal(1f - 0.1458333f + 0.05f, cg.LocalScale.X, 4);
        }
        else
        {
            Assert.Equal(new Vector2(1920, 0), cg.SizeDelta);
            Assert.Equal(new Vector2(0.5f, 1), cg.AnchorMax);
            Assert.Equal(1f, cg.LocalScale.X);
        }
    }

    [Fact]
    public void An_auto_canvas_sorts_one_above_its_parent_canvas()
    {
        using var host = new HeadlessHost();
        Canvas parent = new Node("Window").AddComponent<Canvas>();
        parent.SortingOrder = 10;
        var child = new Node("Popup", parent.Transform);
        var auto = child.AddComponent<VoAutoCanvas>();
        host.Step();
        Canvas own = child.GetComponent<Canvas>()!;
        Assert.True(own.OverrideSorting);
        Assert.Equal(11, own.SortingOrder);
        Assert.Same(parent, auto.tagerCanvas);
        auto.DoUISorting();
        // The order is counted from the parent's, so a repeated call gives 11 again, not 12.
        Assert.Equal(11, own.SortingOrder);
    }
}

/// <summary>
/// Classes in this collection run one after another and not beside other collections. VoUIBGTests
/// joins it because it also sets hasNotch.
/// </summary>
[CollectionDefinition(nameof(CanvasAdaptationStatics), DisableParallelization = true)]
public sealed class CanvasAdaptationStatics;
