using BenchmarkDotNet.Attributes;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Raylib;
using Crema.Rendering;
using VoRendering;
using RL = Raylib_cs.Raylib;

namespace VoCafe.Benchmarks;

/// <summary>
/// One frame of the café corner (<see cref="QualityScene"/>) in a 640×360 window at each desktop
/// quality level, as ratios to the fast level: the shadow map, the scene at the level's render
/// scale, ambient occlusion and the post passes, swapped so the software renderer finishes the
/// frame. Needs a display: <c>xvfb-run -a dotnet run -c Release --project bench/VoCafe.Benchmarks --
/// --filter '*QualityLevel*'</c>; without one it measures nothing and says so.
/// <para><c>-- quality-shots FOLDER</c> saves the same frame at each level (and the high level
/// with the low-quality shaders) as PNG files instead.</para>
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class QualityLevelBenchmarks
{
    private HeadlessHost? host;
    private RenderServer? server;
    private RaylibRenderDevice? device;

    [GlobalSetup(Target = nameof(Fast))]
    public void SetupFast() => Setup(VoRPQualityDef.eQualityLevel.eQL_Fast);

    [GlobalSetup(Target = nameof(Medium))]
    public void SetupMedium() => Setup(VoRPQualityDef.eQualityLevel.eQL_Medium);

    [GlobalSetup(Target = nameof(High))]
    public void SetupHigh() => Setup(VoRPQualityDef.eQualityLevel.eQL_High);

    [GlobalSetup(Target = nameof(Ultra))]
    public void SetupUltra() => Setup(VoRPQualityDef.eQualityLevel.eQL_Ultra);

    [Benchmark(Baseline = true)]
    public void Fast() => Frame();

    [Benchmark]
    public void Medium() => Frame();

    [Benchmark]
    public void High() => Frame();

    [Benchmark]
    public void Ultra() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        server?.Dispose();
        host?.Dispose();
        device?.Dispose();
        if (RL.IsWindowReady())
        {
            RL.CloseWindow();
        }
    }

    /// <summary>Saves the frame at each level into <paramref name="folder"/>.</summary>
    public static void SaveShots(string folder)
    {
        var bench = new QualityLevelBenchmarks();
        if (!bench.Open())
        {
            return;
        }
        Directory.CreateDirectory(folder);
        foreach (VoRPQualityDef.eQualityLevel level in Enum.GetValues<VoRPQualityDef.eQualityLevel>())
        {
            QualityScene.Switch(level);
            bench.server!.Render();
            bench.server.SavePng(null, Path.Combine(folder, $"quality-{(int)level}-{level}.png"));
        }
        QualityScene.Switch(VoRPQualityDef.eQualityLevel.eQL_High);
        Crema.Rendering.Shader.EnableKeyword(VoRPShaderIDs.KwQualityLow);
        bench.server!.Render();
        bench.server.SavePng(null, Path.Combine(folder, "quality-2-High-low-shaders.png"));
        Console.WriteLine($"Saved the quality shots in {folder}");
        bench.Cleanup();
    }

    private void Setup(VoRPQualityDef.eQualityLevel level)
    {
        if (Open())
        {
            QualityScene.Switch(level);
            Frame();
        }
    }

    private bool Open()
    {
        EngineLog.SetSinks();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// QualityLevelBenchmarks: no DISPLAY, nothing is drawn; run under xvfb-run");
            return false;
        }
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(640, 360, "quality levels");
        if (!RL.IsWindowReady())
        {
            Console.WriteLine("// QualityLevelBenchmarks: the window did not open");
            return false;
        }
        host = new HeadlessHost(640, 360);
        device = new RaylibRenderDevice();
        // Replaces a headless server the host may bring: this frame is drawn in the window.
        server = new RenderServer(host.World, device);
        host.World.Services.Replace(server);
        var scene = new QualityScene(host.World);
        scene.Build();
        host.RunFrames(1);
        scene.Apply();
        return true;
    }

    private void Frame()
    {
        if (server is null)
        {
            return;
        }
        server.Render();
        RL.SwapScreenBuffer();
    }
}
