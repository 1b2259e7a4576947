/*
 * Builds a guide mask over a canvas with two buttons and checks its window numbers, its click
 * handling and its drawing. The constructor lays out the scene once per test: a button outside the
 * window, the target the window frames, then the mask on top with a material made from the
 * project's real shader file. Clicks and mask reports append words to one shared log, so a test
 * can compare both what happened and in which order. GuideRect has to run before a window exists,
 * and HideGuideRect takes it away again. The report callback is static, so Dispose clears it for
 * the next test.
 */
using System.Numerics;
using Crema;
using Crema.Rendering;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.UI;

/// <summary>The tutorial mask: its window maths, which clicks it catches, lets through and reports.</summary>
public sealed class RectGuideTests : IDisposable
{
    /// <summary>
    /// Five levels up from the build output folder is the repository root: three leave bin,
    /// configuration and framework, two more leave the test project and tests.
    /// </summary>
    private static readonly string ContentResources = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "Resources", "UI", "Shaders");

    private readonly UiWorld w = new();
    private readonly Material material;
    private readonly RectGuide guide;
    private readonly Button under;
    private readonly VoButton target;
    private readonly List<string> log = new();

    public RectGuideTests()
    {
        // The real shader is parsed, so the property names read back later must exist in it. Files
        // it refers to are resolved from the same folder.
        string json = File.ReadAllText(Path.Combine(ContentResources, "GuideMask.shader.json"));
        Shader shader = ShaderFile.Parse(json, "UI/Shaders/GuideMask", "GuideMask.shader.json",
            f => File.ReadAllText(Path.Combine(ContentResources, f)));
        material = new Material(shader);

        // A button under the mask outside the window, and the target: 200 × 100 centred at (300, −50).
        under = w.AddButton("Under", 10, 10, 100, 60);
        under.OnClick.AddListener(() => log.Add("under"));
        var t = new Node("Target", w.Canvas.Transform);
        t.AddComponent<RectTransform>().SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 100), new Vector2(300, -50));
        t.AddComponent<Image>();
        target = t.AddComponent<VoButton>();
        target.OnClick.AddListener(() => log.Add("target"));

        var mask = new Node("Mask", w.Canvas.Transform);
        // The node stays inactive while its components are added, so RectGuide wakes only once its
        // material is set. Activating it earlier would wake it without one.
        mask.SetActive(false);
        mask.AddComponent<RectTransform>().Stretch();
        mask.AddComponent<Image>();
        guide = mask.AddComponent<RectGuide>();
        guide.material = material;
        mask.SetActive(true);
        RectGuide.ClickGuideMaskCallBack = hit => log.Add("mask " + hit);
        w.Step();
    }

    public void Dispose()
    {
        RectGuide.ClickGuideMaskCallBack = null;
        w.Dispose();
    }

    // Screen point of the target's centre: (640 + 300, 360 + 50) on the 1280 × 720 screen.
    private static readonly Vector2 Inside = new(940, 410);
    private static readonly Vector2 OnUnder = new(50, 40);

    /// <summary>
    /// Input is injected and handled as frames run, so the log may be read only after these steps.
    /// </summary>
    private void Click(Vector2 at)
    {
        w.Input.Click(at);
        w.Step(3);
    }

    [Fact]
    public void The_window_is_the_targets_rectangle_in_mask_canvas_units()
    {
        // The results are a centre and half extents: the 200 × 100 target gives 100 and 50. The
        // same values must reach the material.
        guide.GuideRect(w.Canvas, w.Canvas, (RectTransform)target.Transform, true, out float cx, out float cy, out float hw, out float hh);
        Assert.Equal((300f, -50f, 100f, 50f), (cx, cy, hw, hh));
        Assert.True(material.TryGet("_Center", out ShaderValue c));
        Assert.Equal(new Vector4(300, -50, 0, 0), c.Vector);
        Assert.True(material.TryGet("_SliderX", out ShaderValue sx));
        Assert.Equal(100f, sx.Float);

        guide.HideGuideRect();
        Assert.Equal((2000f, 2000f), (guide.width, guide.height));
        material.TryGet("_SliderY", out ShaderValue sy);
        Assert.Equal(2000f, sy.Float);

        // A null target reports centre 0 and half width 2000, while the material keeps its last
        // _Center. The cast picks the RectTransform overload, since other tests pass a Node.
        guide.GuideRect(w.Canvas, w.Canvas, (RectTransform?)null, true, out cx, out _, out hw, out _);
        material.TryGet("_Center", out c);
        Assert.Equal(new Vector4(300, -50, 0, 0), c.Vector);
        Assert.Equal((0f, 2000f), (cx, hw));
    }

    [Theory]
    [InlineData(true, false, "target", "under")]
    [InlineData(true, true, "target", "under")]
    [InlineData(false, false, "mask True target", "under mask False")]
    public void Clicks_inside_reach_the_target_and_outside_are_blocked_or_passed(bool force, bool navigation, string inside, string outside)
    {
        w.S.Main.UINavigation = navigation;
        guide.GuideRect(w.Canvas, w.Canvas, target.Node, force, out _, out _, out _, out _);

        Click(Inside);
        // With force and navigation together the mask reports as well, after the target has
        // handled the click. Unforced, the order inside is the reverse: the mask first, then the
        // target.
        string expectedInside = force && navigation ? "target mask True" : inside;
        Assert.Equal(expectedInside, string.Join(" ", log));
        log.Clear();
        Click(OnUnder);
        // A forced mask stops the outside click, so only its own report is logged. Unforced, the
        // button hears it first and the mask reports False after it.
        Assert.Equal(force ? "mask False" : outside, string.Join(" ", log));
    }

    [Fact]
    public void A_hidden_forced_mask_lets_everything_through()
    {
        guide.HideGuideRect();
        Click(OnUnder);
        // The log holds the button's word alone, so a hidden mask neither blocks nor reports.
        Assert.Equal(["under"], log);
    }

    [Fact]
    public void The_mask_picture_is_four_quads_around_the_window_and_nothing_when_hidden()
    {
        GuideMaskGraphic picture = guide.Node.AddComponent<GuideMaskGraphic>();
        guide.GuideRect(w.Canvas, w.Canvas, target.Node, true, out _, out _, out _, out _);
        picture.Rebuild();
        // The window spans x 200 … 400 and y −100 … 0 of the 1280 × 720 canvas (centre origin).
        Rect[] quads = picture.Mesh.Quads.ToArray().Select(q => Rect.FromMinMax(q.Min, q.Max)).ToArray();
        Assert.Equal(4, quads.Length);
        Assert.DoesNotContain(quads, q => q.Contains(new Vector2(300, -50)));
        Assert.Contains(quads, q => q.Contains(new Vector2(-600, 300)));
        // 921600 − 20000 = 901600. A gap or an overlap between the four quads would change this
        // sum.
        Assert.Equal(1280f * 720f - 200f * 100f, quads.Sum(q => q.Width * q.Height), 0);

        guide.HideGuideRect();
        picture.Rebuild();
        Assert.Equal(0, picture.Mesh.Count);
    }

    [Fact]
    public void The_mask_draws_with_its_material()
    {
        w.Step();
        Crema.Rendering.NullRenderDevice device = w.S.Host.Backend.RenderDevice;
        Assert.Contains(device.Passes.SelectMany(p => p.Draws),
            d => d.Kind == Crema.Rendering.DrawKind.Quads && d.Material == material.Name);
    }

    [Fact]
    public void A_script_guides_and_a_restart_empties_its_callback()
    {
        w.S.Env.Set("Guide", guide);
        w.S.Env.Set("Target", target.Node);
        w.S.Env.Set("Canvas", w.Canvas);
        // The four out values come back to Lua as multiple results, in the order of the C#
        // parameters.
        w.S.Env.DoString("""
            CS.Vo.RectGuide.ClickGuideMaskCallBack = function(hit) Hit = hit end
            local x, y, wd, ht = Guide:GuideRect(Canvas, Canvas, Target, true)
            Window = string.format("%d %d %d %d", x, y, wd, ht)
            """);
        Assert.Equal("300 -50 100 50", w.S.Eval("Window"));
        Click(OnUnder);
        Assert.Equal(false, w.S.Eval("Hit"));

        // The static callback now wraps a Lua function, so a restart must drop it along with the
        // old script state.
        w.S.Lume.Restart();
        Assert.Null(RectGuide.ClickGuideMaskCallBack);
    }
}
