using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crema;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Raylib;
using Crema.Rendering;
using Crema.Text;
using Crema.UI;

namespace VoCafe.Benchmarks;

/// <summary>
/// One frame of a canvas with 2,000 images and 500 texts: headless (layout and draw-list
/// building) and in a real window under a virtual display (the same plus drawing), each as a
/// ratio to the floor, a plain loop that builds as many whole quads as the canvas draws (corners,
/// texture, texture coordinates, clip rectangle and tint, each from its element). The images
/// alternate between one 8×8 texture and none (plain colour), so the texture changes from one
/// image to the next; the texts draw from one glyph atlas. The window case needs DISPLAY (e.g.
/// <c>xvfb-run -a dotnet run -c Release --project bench/VoCafe.Benchmarks -- --filter '*Canvas*'</c>);
/// without one its setup throws, so the run reports it failed instead of a figure.
/// Each case prints the draw calls of one frame (the device's count: on the card, runs of quads
/// that share a texture and clip rectangle; headless, the quad runs handed to the device).
/// </summary>
[MemoryDiagnoser]
public class CanvasBenchmarks
{
    private const int Images = 2000;
    private const int Texts = 500;
    private const int Quads = 6890;
    private HeadlessHost? headless;
    private RaylibHost? window;
    private Element[] elements = null!;
    private DrawQuad[] quads = null!;

    /// <summary>What the floor reads per quad: what a canvas element holds.</summary>
    private readonly record struct Element(Rect Rect, Texture2D? Texture, Rect Uv, Rect Clip, bool Clipped, Color Tint);

    [GlobalSetup(Target = nameof(PlainLoop))]
    public void SetupPlain()
    {
        var random = new Random(7);
        var texture = new Texture2D(8, 8);
        var atlas = new Texture2D(256, 256);
        // As many quads as the canvas draws: 2,000 images and 4,890 glyphs ("拿铁 Latte 0" … "拿铁 Latte 499").
        elements = new Element[Quads];
        for (int i = 0; i < elements.Length; i++)
        {
            Texture2D? source = i < Images ? (i % 2 == 0 ? texture : null) : atlas;
            var uv = new Rect(random.NextSingle() * 0.9f, random.NextSingle() * 0.9f, 0.1f, 0.1f);
            elements[i] = new Element(new Rect(random.Next(1200), random.Next(680), 32, 32), source, uv,
                new Rect(0, 0, 1280, 720), i % 3 == 0, new Color(random.NextSingle(), random.NextSingle(), random.NextSingle()));
        }
        quads = new DrawQuad[elements.Length];
    }

    [GlobalSetup(Target = nameof(HeadlessFrame))]
    public void SetupHeadless()
    {
        EngineLog.SetSinks();
        headless = new HeadlessHost();
        headless.World.SetService<IGlyphRasterizer>(new RaylibGlyphRasterizer());
        Build();
        for (int i = 0; i < 5; i++)
        {
            headless.Step();
        }
    }

    [GlobalSetup(Target = nameof(WindowFrame))]
    public void SetupWindow()
    {
        EngineLog.SetSinks();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("CanvasBenchmarks.WindowFrame needs a display (DISPLAY is not set); run it under xvfb-run -a");
        }
        window = new RaylibHost(new WindowOptions(1280, 720));
        window.World.Timing.TargetFrameRate = -1;
        Build();
        window.Run(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (headless is not null)
        {
            Console.WriteLine($"// CanvasBenchmarks headless: {headless.Backend.RenderDevice.DrawCalls} draw calls per frame");
        }
        if (window?.Host.Backend.RenderDevice is RaylibRenderDevice device)
        {
            Console.WriteLine($"// CanvasBenchmarks window: {device.DrawCalls} draw calls per frame");
        }
        headless?.Dispose();
        window?.Dispose();
    }

    /// <summary>The floor: each element's four corners scaled into screen space, its texture,
    /// texture coordinates, clip and tint, stored as a whole quad.</summary>
    [Benchmark(Baseline = true, Description = "plain loop, 6,890 elements to whole quads")]
    public int PlainLoop()
    {
        const float scale = 1f;
        for (int i = 0; i < elements.Length; i++)
        {
            ref readonly Element e = ref elements[i];
            Rect r = e.Rect;
            Rect uv = e.Uv;
            ref DrawQuad q = ref quads[i];
            q.Texture = e.Texture;
            q.P0 = new Vector2(r.X, r.Y) * scale;
            q.P1 = new Vector2(r.XMax, r.Y) * scale;
            q.P2 = new Vector2(r.XMax, r.YMax) * scale;
            q.P3 = new Vector2(r.X, r.YMax) * scale;
            q.UV0 = new Vector2(uv.X, uv.YMax);
            q.UV1 = new Vector2(uv.XMax, uv.YMax);
            q.UV2 = new Vector2(uv.XMax, uv.Y);
            q.UV3 = new Vector2(uv.X, uv.Y);
            q.Color = e.Tint;
            q.Clip = e.Clip;
            q.Clipped = e.Clipped;
        }
        return quads.Length;
    }

    [Benchmark(Description = "headless frame: 2,000 images + 500 texts")]
    public void HeadlessFrame() => headless!.Step();

    [Benchmark(Description = "window frame under Xvfb: the same, drawn (images alternate 8×8 texture / untextured, texts from one atlas)")]
    public void WindowFrame() => window!.Run(1);

    private static void Build()
    {
        string fontPath = FindFont();
        var font = new Font(File.ReadAllBytes(fontPath), "NotoSansSC-Subset");
        var texture = new Texture2D(8, 8);
        var sprite = Sprite.Whole(texture);
        var canvasNode = new Node("Canvas");
        canvasNode.AddComponent<RectTransform>();
        canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<CanvasScaler>();
        var random = new Random(7);
        for (int i = 0; i < Images; i++)
        {
            var n = new Node("img" + i, canvasNode.Transform);
            var rt = n.AddComponent<RectTransform>();
            rt.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, 32),
                new Vector2(random.Next(1240), -random.Next(690)));
            Image img = n.AddComponent<Image>();
            img.Sprite = i % 2 == 0 ? sprite : null;
            img.Color = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle());
        }
        for (int i = 0; i < Texts; i++)
        {
            var n = new Node("txt" + i, canvasNode.Transform);
            var rt = n.AddComponent<RectTransform>();
            rt.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(160, 30),
                new Vector2(random.Next(1100), -random.Next(690)));
            Text t = n.AddComponent<Text>();
            t.Font = font;
            t.FontSize = 20;
            t.Content = $"拿铁 Latte {i}";
        }
    }

    private static string FindFont()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "content", "Resources", "Fonts", "NotoSansSC-Subset.otf");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("content/Resources/Fonts/NotoSansSC-Subset.otf not found above " + AppContext.BaseDirectory);
    }
}
