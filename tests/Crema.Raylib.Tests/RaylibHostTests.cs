/*
 * Runs RaylibHost in real windows and judges the result by the pixels it saves. InitializeAsync
 * starts a virtual X server, points DISPLAY at it and makes a folder for pictures; this must be
 * done before Open creates a window. A drawing test fills the host's draw list in a PreRender
 * handler, runs a few frames, saves a PNG, and checks it with Load and AssertPixel. The host is
 * closed by the test's own using, so the window is gone before DisposeAsync takes away the
 * display. xUnit makes a new instance per test case, so no server or folder is shared.
 */
using System.Numerics;
using Crema.Input;
using Crema.Raylib;
using Crema.Rendering;
using StbImageSharp;
using VoCafe.Testing;

namespace Crema.Raylib.Tests;

/// <summary>Opens real windows on a private virtual display and reads the frames back.</summary>
public sealed class RaylibHostTests : IAsyncLifetime
{
    private static readonly Color ClearColor = Color.FromBytes(10, 20, 30);
    private XvfbServer? xvfb;
    private NativeEnvironment? display;
    /// <summary>
    /// The name is unique, so test runs side by side don't overwrite each other's pictures. The
    /// folder itself is made in InitializeAsync.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "crema-host-" + Guid.NewGuid().ToString("N"));

    public async ValueTask InitializeAsync()
    {
        xvfb = await XvfbServer.StartAsync();
        // The variable must be set before a window opens, because the window library reads it to
        // find the display.
        display = NativeEnvironment.Set("DISPLAY", xvfb.Display);
        Directory.CreateDirectory(dir);
    }

    /// <summary>Opens a window; on a heavily loaded machine the software GL context now and then
    /// fails to come up on the first try, so the test gets a second and third attempt.</summary>
    private static RaylibHost Open(WindowOptions options)
    {
        // The loop has no end condition: it leaves by returning a host or by an exception. On the
        // third attempt the catch filter is false, so NoDisplayException reaches the test after
        // two waits of 300 ms.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return new RaylibHost(options);
            }
            catch (NoDisplayException) when (attempt < 3)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(300));
            }
        }
    }

    public ValueTask DisposeAsync()
    {
        // Goes in reverse order of the set-up. The null and existence checks let it also clean up
        // after a set-up that stopped halfway.
        display?.Dispose();
        xvfb?.Dispose();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
        return ValueTask.CompletedTask;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Draws_the_draw_list_with_textures_tints_clipping_and_blending(bool fromInsideTheFrame)
    {
        string shot = Path.Combine(dir, "scene.png");
        using var host = Open(new WindowOptions(320, 240, "test", Resizable: false));
        // Without smoothing the four pixels stay sharp blocks. Drawn 80 pixels wide from x 100,
        // column 0 covers 100 to 140 and column 1 covers 140 to 180, and the samples at 110 and
        // 170 fall well inside them.
        var quarters = new Texture2D(2, 2) { Smooth = false };
        quarters.SetPixel(0, 0, Color.Red);
        quarters.SetPixel(1, 0, Color.Green);
        quarters.SetPixel(0, 1, Color.Blue);
        quarters.SetPixel(1, 1, Color.White);
        var white = new Texture2D(1, 1);
        white.SetPixel(0, 0, Color.White);
        host.World.PreRender += () =>
        {
            DrawList list = host.DrawList;
            list.Clear();
            list.ClearColor = ClearColor;
            list.Add(Quad(new Rect(10, 10, 50, 50), Color.Red));
            list.Add(Quad(new Rect(100, 10, 80, 80), Color.White, quarters));
            // Alpha 0.5 over the clear colour 10, 20, 30 gives 5, 137.5 and 15, which the check at
            // (35, 125) expects as 5, 138, 15.
            list.Add(Quad(new Rect(10, 100, 50, 50), new Color(0, 1, 0, 0.5f), white));
            DrawQuad clipped = Quad(new Rect(200, 10, 100, 100), new Color(1, 1, 0));
            clipped.Clipped = true;
            // The visible part is x 220 to 260 and y 30 to 50. Measured from the bottom of the
            // 240-pixel window, the same clip would land at y 190 to 210, miss the quad, and leave
            // no yellow at (240, 40).
            clipped.Clip = new Rect(220, 30, 40, 20);
            list.Add(clipped);
            // Corners in mirrored order still fill the quad.
            DrawQuad mirrored = Quad(new Rect(100, 150, 50, 50), new Color(1, 0, 1));
            (mirrored.P0, mirrored.P1, mirrored.P2, mirrored.P3) = (mirrored.P1, mirrored.P0, mirrored.P3, mirrored.P2);
            // Swapping the corners left to right reverses the winding, so a device that culled
            // back faces here would lose this quad.
            list.Add(mirrored);
        };
        // Both ways must give the same picture. Inside the run, the component's Update saves
        // during frame 2 of 3; otherwise the shot is taken once Run has returned. If no file were
        // written, Load would throw.
        if (fromInsideTheFrame)
        {
            new Node("shooter").AddComponent<ScreenshotOnFrame>().Configure(host, shot, frame: 2);
            host.Run(3);
        }
        else
        {
            host.Run(2);
            Assert.True(host.SaveScreenshot(shot));
        }

        ImageResult img = Load(shot);
        Assert.Equal((320, 240), (img.Width, img.Height));
        AssertPixel(img, 5, 5, 10, 20, 30);
        AssertPixel(img, 35, 35, 255, 0, 0);
        // Texture row 0 is at the top, column 0 at the left.
        AssertPixel(img, 110, 20, 255, 0, 0);
        AssertPixel(img, 170, 20, 0, 255, 0);
        AssertPixel(img, 110, 80, 0, 0, 255);
        AssertPixel(img, 170, 80, 255, 255, 255);
        // Half-transparent green over the clear colour.
        AssertPixel(img, 35, 125, 5, 138, 15);
        // Only the clip rectangle of the yellow quad shows; the scissor is not upside down.
        AssertPixel(img, 240, 40, 255, 255, 0);
        AssertPixel(img, 240, 60, 10, 20, 30);
        AssertPixel(img, 205, 15, 10, 20, 30);
        AssertPixel(img, 240, 100, 10, 20, 30);
        AssertPixel(img, 125, 175, 255, 0, 255);
    }

    [Fact]
    public void Plain_quads_between_textured_ones_draw_in_their_colour_within_one_draw_call()
    {
        string shot = Path.Combine(dir, "run.png");
        using var host = Open(new WindowOptions(160, 120, "test", Resizable: false));
        // Four 40-pixel quads fill the 160-pixel width, alternating between no texture and this
        // blue one. Starting a new batch at each change of texture would take four draw calls, not
        // the one expected below.
        var blue = new Texture2D(1, 1);
        blue.SetPixel(0, 0, Color.Blue);
        host.World.PreRender += () =>
        {
            host.DrawList.Add(Quad(new Rect(0, 0, 40, 40), Color.Red));
            host.DrawList.Add(Quad(new Rect(40, 0, 40, 40), Color.White, blue));
            host.DrawList.Add(Quad(new Rect(80, 0, 40, 40), new Color(0, 1, 0)));
            host.DrawList.Add(Quad(new Rect(120, 0, 40, 40), Color.White, blue));
        };
        host.Run(2);
        var device = (RaylibRenderDevice)host.Host.Backend.RenderDevice;
        Assert.Equal(1, device.DrawCalls);
        Assert.True(host.SaveScreenshot(shot));

        ImageResult img = Load(shot);
        AssertPixel(img, 20, 20, 255, 0, 0);
        AssertPixel(img, 60, 20, 0, 0, 255);
        AssertPixel(img, 100, 20, 0, 255, 0);
        AssertPixel(img, 140, 20, 0, 0, 255);
    }

    [Fact]
    public void A_texture_is_uploaded_again_when_its_pixels_or_size_change()
    {
        using var host = Open(new WindowOptions(160, 120, "test", Resizable: false));
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, Color.Red);
        host.World.PreRender += () =>
        {
            host.DrawList.Clear();
            host.DrawList.Add(Quad(new Rect(0, 0, 160, 120), Color.White, texture));
        };
        // Each picture is saved right after its frame, because the next change to the texture
        // replaces what the window shows.
        host.Run(1);
        string first = Path.Combine(dir, "1.png"), second = Path.Combine(dir, "2.png"), third = Path.Combine(dir, "3.png");
        Assert.True(host.SaveScreenshot(first));

        texture.SetPixel(0, 0, Color.Blue);
        // Apply makes the pixel edit visible to the device, which already holds the red version
        // from the first frame.
        texture.Apply();
        host.Run(1);
        Assert.True(host.SaveScreenshot(second));

        // Changes the size as well as the contents: two opaque green pixels in place of one blue
        // one.
        texture.Reinitialize(2, 1, [0, 255, 0, 255, 0, 255, 0, 255]);
        host.Run(1);
        Assert.True(host.SaveScreenshot(third));

        AssertPixel(Load(first), 80, 60, 255, 0, 0);
        AssertPixel(Load(second), 80, 60, 0, 0, 255);
        AssertPixel(Load(third), 80, 60, 0, 255, 0);
    }

    [Fact]
    public void Services_follow_the_window_and_injected_input_survives_the_real_devices()
    {
        // The display and the input system must be the very objects the world hands out, or game
        // code would read other state than the host updates.
        using var host = Open(new WindowOptions(400, 300, "test"));
        Assert.Equal((400, 300), (host.Display.Width, host.Display.Height));
        Assert.Same(host.Display, host.World.GetService<Display>());
        Assert.Same(host.Input, host.World.GetService<InputSystem>());
        Assert.NotNull(host.World.GetService<Crema.Text.IGlyphRasterizer>());
        Assert.NotNull(host.World.GetService<Crema.Audio.IAudioDevice>());

        KeyWatcher watcher = new Node("watcher").AddComponent<KeyWatcher>();
        // The window reports where the real pointer is during its first frames; let it settle.
        host.Run(2);
        // Both events are queued before the run and come out one after the other. Frames 1 and 2
        // have passed, so the key shows in frame 3 and the click in frame 4, while the run goes on
        // to frame 6.
        host.Input.Press(Key.A);
        host.Input.Click(new Vector2(50, 60));
        Assert.Equal(4, host.Run(4));
        // The watcher reads the held state, so a single entry also shows that the key is released
        // again by frame 4.
        Assert.Equal([3], watcher.KeyDownFrames);
        Assert.Equal([4], watcher.ClickFrames);
    }

    [Fact]
    public void Resizing_the_window_resizes_the_display_and_the_frame()
    {
        using var host = Open(new WindowOptions(320, 240, "test"));
        host.Run(1);
        // Version is compared before and after, since code that caches a layout can use it to
        // notice a new size.
        int version = host.Display.Version;
        host.SetWindowSize(400, 200);
        // The new size comes back through the window system, so a few frames are run before it is
        // checked.
        host.Run(3);
        Assert.Equal((400, 200), (host.Display.Width, host.Display.Height));
        Assert.True(host.Display.Version > version);
        string shot = Path.Combine(dir, "resized.png");
        Assert.True(host.SaveScreenshot(shot));
        ImageResult img = Load(shot);
        Assert.Equal((400, 200), (img.Width, img.Height));
    }

    [Fact]
    public void Destroyed_and_forgotten_textures_leave_the_graphics_card()
    {
        using var host = Open(new WindowOptions(64, 64, "test"));
        var kept = new Texture2D(4, 4);
        var destroyed = new Texture2D(4, 4);
        bool drawBoth = true;
        host.World.PreRender += () =>
        {
            host.DrawList.Clear();
            host.DrawList.Add(Quad(new Rect(0, 0, 8, 8), Color.White, kept));
            if (drawBoth)
            {
                host.DrawList.Add(Quad(new Rect(8, 0, 8, 8), Color.White, destroyed));
            }
        };
        host.Run(1);
        Assert.Equal(2, host.UploadedTextureCount);
        // Must change before the texture is destroyed, or the handler would add the destroyed
        // texture to the next frame's list.
        drawBoth = false;
        CremaObject.DestroyImmediate(destroyed);
        // The count drops with no frame in between, so destroying releases the upload at once. The
        // check after the next frame shows that drawing doesn't bring it back.
        Assert.Equal(1, host.UploadedTextureCount);
        host.Run(1);
        Assert.Equal(1, host.UploadedTextureCount);
    }

    [Fact]
    public void Screenshot_paths_must_be_png()
    {
        using var host = Open(new WindowOptions(64, 64, "test"));
        // The extension is refused with an exception, not with a false result, even though no
        // frame has been drawn.
        Assert.Throws<ArgumentException>(() => host.SaveScreenshot(Path.Combine(dir, "shot.jpg")));
    }

    /// <summary>
    /// Corners run from top left to top right, bottom right and bottom left, with y down and
    /// texture coordinates in step. Without a texture the quad is a plain colour.
    /// </summary>
    private static DrawQuad Quad(Rect r, Color color, Texture2D? texture = null) => new()
    {
        Texture = texture,
        P0 = new Vector2(r.XMin, r.YMin),
        P1 = new Vector2(r.XMax, r.YMin),
        P2 = new Vector2(r.XMax, r.YMax),
        P3 = new Vector2(r.XMin, r.YMax),
        UV0 = new Vector2(0, 0),
        UV1 = new Vector2(1, 0),
        UV2 = new Vector2(1, 1),
        UV3 = new Vector2(0, 1),
        Color = color,
    };

    /// <summary>
    /// Asks for four channels whatever the PNG holds, because AssertPixel steps through the data
    /// four bytes at a time.
    /// </summary>
    private static ImageResult Load(string path) =>
        ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    private static void AssertPixel(ImageResult img, int x, int y, int r, int g, int b)
    {
        // Rows follow one another from the top with four bytes per pixel: (35, 35) in a
        // 320-pixel-wide image starts at byte 44940. Alpha isn't compared, and a difference of up
        // to 3 per channel passes, which absorbs rounding in blending.
        int i = (y * img.Width + x) * 4;
        (int R, int G, int B) actual = (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        bool close = Math.Abs(actual.R - r) <= 3 && Math.Abs(actual.G - g) <= 3 && Math.Abs(actual.B - b) <= 3;
        Assert.True(close, $"pixel ({x},{y}) is {actual}, expected ({r}, {g}, {b})");
    }

    /// <summary>
    /// Saves a picture from inside a running frame. Configure has to be called before the chosen
    /// frame, as the host is null until then.
    /// </summary>
    private sealed class ScreenshotOnFrame : Behaviour
    {
        private RaylibHost? host;
        private string path = "";
        private int frame;

        public void Configure(RaylibHost h, string p, int frame)
        {
            host = h;
            path = p;
            this.frame = frame;
        }

        protected override void Update()
        {
            // Equality, not "at least", so the picture is taken in one frame and later frames
            // don't overwrite it.
            if (Time.FrameCount == frame)
            {
                Assert.True(host!.SaveScreenshot(path));
            }
        }
    }

    /// <summary>
    /// Records the frame numbers in which the injected key and click are seen.
    /// </summary>
    private sealed class KeyWatcher : Behaviour
    {
        public List<int> KeyDownFrames { get; } = new();
        public List<int> ClickFrames { get; } = new();

        protected override void Update()
        {
            InputSystem input = Node.World.RequireService<InputSystem>();
            if (input.GetKey(Key.A))
            {
                KeyDownFrames.Add(Time.FrameCount);
            }
            // The position must match exactly, so a click whose position had been overwritten by
            // the real pointer wouldn't be counted.
            if (input.GetPointerButtonDown(0) && input.PointerPosition == new Vector2(50, 60))
            {
                ClickFrames.Add(Time.FrameCount);
            }
        }
    }
}
