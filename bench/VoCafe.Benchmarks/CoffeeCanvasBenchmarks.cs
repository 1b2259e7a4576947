using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using CoffeePainter;
using Crema;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Raylib;
using Crema.Rendering;
using static CoffeePainter.CoffeeBrushData;
using RL = Raylib_cs.Raylib;

namespace VoCafe.Benchmarks;

/// <summary>
/// Latte-art dabs on a 1024×1024 canvas through OpenGL, as a ratio to one full-canvas blit (the
/// floor: every dab is whole-texture passes). Each case waits for the card to finish, so the
/// numbers are the drawing itself. Needs a display: <c>xvfb-run -a dotnet run -c Release
/// --project bench/VoCafe.Benchmarks -- --filter '*CoffeeCanvas*'</c>; without one it measures
/// nothing and says so.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CoffeeCanvasBenchmarks
{
    private HeadlessHost? host;
    private RaylibRenderDevice? device;
    private RenderServer? server;
    private CoffeeCanvas? canvas;
    private RenderTexture? from;
    private RenderTexture? to;
    private readonly CoffeeBrush brush = new() { BrushSize = 0.05f, BrushWeight = 1f, BrushTex = DefaultTextures.White };
    private bool window;

    /// <summary>Dabs laid in one frame before the image is recomposed.</summary>
    [Params(1, 10)]
    public int Dabs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// CoffeeCanvasBenchmarks: no DISPLAY, nothing is drawn; run under xvfb-run");
            return;
        }
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(320, 240, "canvas bench");
        window = RL.IsWindowReady();
        if (!window)
        {
            Console.WriteLine("// CoffeeCanvasBenchmarks: the window did not open");
            return;
        }
        host = new HeadlessHost();
        device = new RaylibRenderDevice();
        server = RenderServer.Install(host.World, device);
        string file = Path.Combine(Repo(), "content/Resources/Minigames/Shaders/CoffeePainter.shader.json");
        Crema.Rendering.Shader shader = ShaderFile.Parse(File.ReadAllText(file), "CoffeePainter", file,
            s => File.ReadAllText(Path.Combine(Path.GetDirectoryName(file)!, s)));
        var node = new Node("Cup surface");
        node.AddComponent<MeshRenderer>().SharedMaterial = new Crema.Rendering.Material(shader);
        canvas = node.AddComponent<CoffeeCanvas>();
        canvas.CanvasSize = CoffeeCanvas.eSize.eS_1024;
        canvas.ShaderCoffeePainter = shader;
        canvas.DefualtTexture = DefaultTextures.Gray;
        host.RunFrames(1);
        from = server.GetTemporary(1024, 1024);
        to = server.GetTemporary(1024, 1024);
        // Start the stroke once, so each case measures dabs only.
        canvas.Paint(brush, new Vector2(0.5f, 0.5f), Vector2.UnitX);
        Finish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        device?.Dispose();
        if (window)
        {
            RL.CloseWindow();
        }
    }

    [Benchmark(Baseline = true, Description = "one full-canvas blit")]
    public void FullCanvasBlit()
    {
        if (server is null)
        {
            return;
        }
        server.Blit(from!, to);
        Finish();
    }

    [Benchmark(Description = "dabs and the recomposition of one frame")]
    public void DabsOfOneFrame()
    {
        if (canvas is null)
        {
            return;
        }
        for (int i = 0; i < Dabs; i++)
        {
            canvas.Paint(brush, new Vector2(0.3f + i * 0.01f, 0.5f), Vector2.UnitX);
        }
        canvas.Combine();
        Finish();
    }

    private static void Finish()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glFinish();
    }

    [DllImport("libGL.so.1")]
    private static extern void glFinish();

    private static string Repo()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "VoCafe.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new InvalidOperationException("repository root not found");
    }
}
