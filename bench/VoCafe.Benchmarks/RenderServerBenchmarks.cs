/*
 * Compares a full render server frame with a replay of prepared draws on the same device. Setup
 * creates the chosen device, installs the server in a new world, builds the scene and renders
 * once, then reads the camera, light and renderers back from the server to fill view, viewport and
 * direct. DirectDraws only walks those stored values, while ServerFrame goes through
 * server.Render, and both end in Present so that a buffer swap counts in each. The scene is not
 * changed after Setup, which keeps the stored draws valid.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crema;
using Crema.Diagnostics;
using Crema.Raylib;
using Crema.Rendering;
using RL = Raylib_cs.Raylib;

namespace VoCafe.Benchmarks;

/// <summary>
/// One frame of 500 mesh renderers on 20 materials through the render server (view culling,
/// sorting front to back, material resolution, draws) as a ratio to the same 500 draws issued
/// straight through the device in the server's order (the floor). On the null device this is the
/// server's own cost; on the OpenGL device (needs DISPLAY, e.g. <c>xvfb-run -a dotnet run -c
/// Release --project bench/VoCafe.Benchmarks -- --filter '*RenderServer*'</c>) it is the whole
/// frame; without a display that case's setup fails.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 20)]
public class RenderServerBenchmarks
{
    private const int Renderers = 500;
    private const int Materials = 20;
    /// <summary>
    /// One text serves both shader stages: the part under CREMA_VERTEX is the vertex stage, the
    /// #else part the fragment stage, and _BaseColor is declared above the split for both.
    /// </summary>
    private const string Source = """
        uniform vec4 _BaseColor;
        #ifdef CREMA_VERTEX
        out vec3 normal;
        void main() { normal = (crema_NormalMatrix * vec4(crema_Normal, 0.0)).xyz; gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0); }
        #else
        in vec3 normal;
        out vec4 color;
        void main() { color = vec4(_BaseColor.rgb * (crema_Ambient.rgb + crema_LightColor.rgb * max(dot(normalize(normal), -crema_LightDirection), 0.0)), 1.0); }
        #endif
        """;

    private World? world;
    private RenderServer? server;
    private IRenderDevice? device;
    /// <summary>
    /// Filled at the end of Setup with mesh, matrix and material already resolved, so the baseline
    /// does no lookups or sorting.
    /// </summary>
    private MeshDraw[] direct = [];
    private ViewUniforms view;
    private RectInt viewport;
    /// <summary>
    /// True only once a window has opened; it decides whether Present swaps buffers and whether
    /// Cleanup closes the window.
    /// </summary>
    private bool window;

    /// <summary>The device drawn through.</summary>
    [Params("null", "opengl")]
    public string Device { get; set; } = "null";

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        if (Device == "opengl")
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                throw new InvalidOperationException("RenderServerBenchmarks (opengl) needs a display: run it under xvfb-run -a");
            }
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            RL.InitWindow(640, 360, "render server bench");
            window = RL.IsWindowReady();
            if (!window)
            {
                throw new InvalidOperationException("RenderServerBenchmarks (opengl): the window did not open");
            }
            device = new RaylibRenderDevice();
        }
        else
        {
            device = new NullRenderDevice { RecordDraws = false };
        }
        world = new World();
        var display = new Display();
        display.Resize(640, 360);
        world.SetService(display);
        // The display service is set before this, and the scene is built after it and rendered
        // once, before the code below reads server.Scene.
        server = RenderServer.Install(world, device);
        Build();
        server.Render();

        // The floor: the same draws in the order the server chose, with everything resolved up front.
        Camera camera = server.Scene.Cameras[0];
        viewport = RectInt.Round(camera.PixelRect);
        Light light = server.Scene.Lights[0];
        Matrix4x4 vp = camera.ViewProjectionMatrix;
        Matrix4x4.Invert(vp, out Matrix4x4 inv);
        view = new ViewUniforms
        {
            ViewProjection = vp,
            InverseViewProjection = inv,
            CameraPosition = camera.Transform.Position,
            LightDirection = light.Direction,
            LightColor = Vector4.One,
            Ambient = new Vector4(0.25f, 0.25f, 0.25f, 1f),
        };
        // The sort key is depth along the view direction, not distance: with the camera at the
        // origin facing +Z, a centre at (3, 2, 12) has key 12, though it lies about 12.5 away.
        // ToArray runs the query here, so the Prepare calls are paid for in Setup and not in the
        // benchmark.
        direct = server.Scene.Renderers
            .OrderBy(r => Vector3.Dot(r.Bounds.Center - camera.Transform.Position, camera.Transform.Forward))
            .Select(r => new MeshDraw(r.Mesh!, 0, r.Transform.LocalToWorldMatrix, server.Prepare(r.SharedMaterial!, 0)!, r.Node.Name))
            .ToArray();
    }

    /// <summary>
    /// The window closes last because the OpenGL context goes with it, and the device may still
    /// need that context to release its resources.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        world?.Dispose();
        device?.Dispose();
        if (window)
        {
            RL.CloseWindow();
        }
    }

    [Benchmark(Baseline = true, Description = "500 draws straight through the device")]
    public void DirectDraws()
    {
        if (device is null)
        {
            return;
        }
        device.BeginFrame(640, 360);
        device.BeginPass(new RenderPassInfo("Direct", null, viewport));
        device.Clear(true, true, Color.Black);
        device.SetView(view);
        // Iterating by read-only reference avoids copying each MeshDraw out of the array.
        foreach (ref readonly MeshDraw d in direct.AsSpan())
        {
            device.DrawMesh(d);
        }
        device.EndPass();
        device.EndFrame();
        Present();
    }

    [Benchmark(Description = "render server frame: 500 renderers, 20 materials")]
    public void ServerFrame()
    {
        if (server is null)
        {
            return;
        }
        server.Render();
        Present();
    }

    private void Present()
    {
        if (window)
        {
            RL.SwapScreenBuffer();
        }
    }

    private static void Build()
    {
        var shader = new Crema.Rendering.Shader("Lit", [new ShaderPass("Forward", Source)],
            [new ShaderProperty("_BaseColor", ShaderPropertyType.Color, ShaderValue.FromColor(Color.White))]);
        // The fixed seed gives the same colours and placements on each run, so results can be
        // compared.
        var random = new Random(7);
        var materials = new Material[Materials];
        for (int i = 0; i < materials.Length; i++)
        {
            materials[i] = new Material(shader) { Name = "M" + i, Color = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle()) };
        }
        Mesh cube = PrimitiveMeshes.Cube();
        for (int i = 0; i < Renderers; i++)
        {
            var r = new Node("R" + i).AddComponent<MeshRenderer>();
            r.Mesh = cube;
            // The modulo deals materials out in turn, 500 / 20 = 25 renderers each; neighbours in
            // creation order therefore have different materials.
            r.SharedMaterial = materials[i % Materials];
            // Ranges are x from -8 to 8, y from -4.5 to 4.5 and z from 10 to 30, with the upper
            // ends excluded. The camera below keeps its default transform, so moving these ranges
            // can change how many renderers survive culling, while DirectDraws still issues all
            // 500.
            r.Transform.Position = new Vector3(random.NextSingle() * 16f - 8f, random.NextSingle() * 9f - 4.5f, 10f + random.NextSingle() * 20f);
            r.Transform.EulerAngles = new Vector3(random.Next(360), random.Next(360), 0);
            r.Transform.LocalScale = new Vector3(0.5f);
        }
        var light = new Node("Sun").AddComponent<Light>();
        light.Transform.Rotation = Rotations.LookRotation(new Vector3(0.3f, -0.7f, 1f), new Vector3(0f, 1f, 0f));
        new Node("Main").AddComponent<Camera>();
    }
}
