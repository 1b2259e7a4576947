/*
 * Paints on a CoffeeCanvas with a real OpenGL device and checks the texels read back from it.
 * InitializeAsync starts the virtual display, then the test calls Open for the window, render
 * server and canvas, and Read after each step it checks. The host and device are kept in fields so
 * that DisposeAsync can release them even when an assertion fails halfway.
 */
using System.Numerics;
using CoffeePainter;
using Crema;
using Crema.Hosting;
using Crema.Raylib;
using Crema.Rendering;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using static CoffeePainter.CoffeeBrushData;
using static CoffeePainter.CoffeeBrushData.CoffeeBrush;
using RL = Raylib_cs.Raylib;

namespace VoCafe.IntegrationTests.minigames;

/// <summary>The latte-art canvas drawing through OpenGL in a real window on a private virtual
/// display; the canvas is read back and its pixels checked.</summary>
public sealed class CoffeeCanvasWindowTests : IAsyncLifetime
{
    private static readonly (byte R, byte G, byte B) Coffee = (110, 60, 30);
    private XvfbServer? xvfb;
    private NativeEnvironment? display;
    private HeadlessHost? host;
    private RaylibRenderDevice? device;

    public async ValueTask InitializeAsync()
    {
        xvfb = await XvfbServer.StartAsync();
        // Has to come before Open, because the window is created on the display that DISPLAY names
        // at that moment.
        display = NativeEnvironment.Set("DISPLAY", xvfb.Display);
    }

    public ValueTask DisposeAsync()
    {
        // Released in reverse order of creation: the device's OpenGL objects need the window's
        // context, and the window needs the X server. The null checks cover a test that stopped
        // before Open.
        host?.Dispose();
        device?.Dispose();
        if (RL.IsWindowReady())
        {
            RL.CloseWindow();
        }
        display?.Dispose();
        xvfb?.Dispose();
        return ValueTask.CompletedTask;
    }

    private (RenderServer Server, CoffeeCanvas Canvas) Open()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(320, 240, "canvas test");
        Assert.True(RL.IsWindowReady(), "the window did not open");
        host = new HeadlessHost();
        // Created only once the window is open, since OpenGL calls need its current context.
        device = new RaylibRenderDevice();
        RenderServer server = RenderServer.Install(host.World, device);
        string file = Path.Combine(Repo(), "content/Resources/Minigames/Shaders/CoffeePainter.shader.json");
        // Files the shader names are looked up relative to the shader file's own folder.
        Crema.Rendering.Shader shader = ShaderFile.Parse(File.ReadAllText(file), "CoffeePainter", file,
            s => File.ReadAllText(Path.Combine(Path.GetDirectoryName(file)!, s)));
        // A flat, opaque coffee-coloured texture, so an unpainted texel can be compared with
        // Coffee exactly.
        byte[] rgba = new byte[8 * 8 * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (Coffee.R, Coffee.G, Coffee.B, 255);
        }
        var node = new Node("Cup surface");
        node.AddComponent<MeshRenderer>().SharedMaterial = new Crema.Rendering.Material(shader);
        CoffeeCanvas canvas = node.AddComponent<CoffeeCanvas>();
        canvas.CanvasSize = CoffeeCanvas.eSize.eS_256;
        canvas.ShaderCoffeePainter = shader;
        canvas.DefualtTexture = new Texture2D(8, 8, rgba) { Name = "Coffee" };
        host.RunFrames(1);
        return (server, canvas);
    }

    /// <summary>The canvas on show, as (r, g, b) at texture coordinate (u, v), and the share of near-white texels.</summary>
    private static (Func<float, float, (byte, byte, byte)> At, float Milk) Read(RenderServer server, CoffeeCanvas canvas)
    {
        Texture2D picture = server.ReadPixels(canvas.FinalImage)!;
        byte[] px = picture.Pixels;
        int w = picture.Width;
        int milk = 0;
        // A texel counts as milk when red, green and blue are all above 200; Coffee (110, 60, 30)
        // is far below that.
        for (int i = 0; i < px.Length; i += 4)
        {
            milk += px[i] > 200 && px[i + 1] > 200 && px[i + 2] > 200 ? 1 : 0;
        }
        return ((u, v) =>
        {
            // The width serves for both axes, which holds only for a square canvas. At width 256,
            // (0.5, 0.3) truncates to column 127, row 76.
            int i = ((int)(v * (w - 1)) * w + (int)(u * (w - 1))) * 4;
            return (px[i], px[i + 1], px[i + 2]);
        }, milk / (float)(px.Length / 4));
    }

    [Fact]
    public void Dabs_lay_milk_on_the_coffee_a_spread_keeps_growing_and_undo_brings_the_coffee_back()
    {
        (RenderServer server, CoffeeCanvas canvas) = Open();
        var milk = new CoffeeBrush { BrushSize = 0.2f, BrushWeight = 1f, BrushTex = DefaultTextures.White, BrushType = eBrushType.eBT_Default };
        // Dabs 0.02 apart with a brush size of 0.2 overlap into one unbroken horizontal stroke at
        // v = 0.3.
        for (float u = 0.3f; u <= 0.7f; u += 0.02f)
        {
            canvas.Paint(milk, new Vector2(u, 0.3f), new Vector2(-1f, 0f));
        }
        canvas.PaintEnd();
        canvas.Combine();

        (Func<float, float, (byte, byte, byte)> at, float share) = Read(server, canvas);
        Assert.Equal(((byte)255, (byte)255, (byte)255), at(0.5f, 0.3f));
        Assert.Equal(Coffee, at(0.5f, 0.8f));
        Assert.Equal(Coffee, at(0.05f, 0.05f));
        Assert.InRange(share, 0.05f, 0.2f);

        // The second stroke is a single dab at v = 0.7, away from the first, so each can be
        // checked on its own.
        var spread = new CoffeeBrush { BrushSize = 0.15f, BrushWeight = 1f, BrushTex = DefaultTextures.White, BrushType = eBrushType.eBT_Spread, SpreadSpeed = 0.8f, SpreadRange = 2f };
        canvas.Paint(spread, new Vector2(0.5f, 0.7f), new Vector2(-1f, 0f));
        canvas.PaintEnd();
        canvas.Combine();
        float before = Read(server, canvas).Milk;
        // Calls the render callback directly, so the spread gets 30 steps without running frames.
        // No Paint happens in between, so any new milk comes from the spreading.
        for (int i = 0; i < 30; i++)
        {
            canvas.OnWillRenderObject(null!);
        }
        float after = Read(server, canvas).Milk;
        Assert.True(after > before, $"the spread milk grew from {before} to {after}");

        // One undo takes back the whole spread stroke, growth included, and leaves the first
        // stroke in place.
        canvas.Undo();
        (at, _) = Read(server, canvas);
        Assert.Equal(Coffee, at(0.5f, 0.7f));
        Assert.Equal(((byte)255, (byte)255, (byte)255), at(0.5f, 0.3f));
        canvas.Redo();
        // Exact equality is meant: redo must restore the grown state, with the same number of milk
        // texels as before the undo.
        Assert.Equal(after, Read(server, canvas).Milk);
    }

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
