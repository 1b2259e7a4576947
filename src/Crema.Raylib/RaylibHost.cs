using System.Numerics;
using Crema.Audio;
using Crema.Diagnostics;
using Crema.Input;
using Crema.Rendering;
using Crema.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Crema.Raylib;

/// <summary>
/// Runs a world in a desktop window: opens the window, creates the world on the real clock with
/// its services (display, draw list, input, glyph rasteriser, audio device) and drives frames at
/// the world's target frame rate. Each frame polls the window, feeds input, steps the world and,
/// in the world's render step, draws the draw list and shows it. Only this host waits between
/// frames; the engine never sleeps.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibRenderer renderer = new();
    private readonly RaylibInput input = new();
    private string? pendingScreenshot;
    private bool inFrame;
    private bool focused;
    private bool disposed;

    /// <summary>Opens the window and creates the world (made current).</summary>
    /// <exception cref="NoDisplayException">There is no display, or it refused the window.</exception>
    public RaylibHost(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (options.Width <= 0 || options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"Window size must be positive, got {options.Width}x{options.Height}");
        }
        string? problem = DisplayProbe.FindProblem();
        if (problem is not null)
        {
            throw new NoDisplayException(problem);
        }

        // The library's own lines about a failed start would only repeat the exception below.
        RL.SetTraceLogLevel(TraceLogLevel.None);
        ConfigFlags flags = ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "";
            throw new NoDisplayException($"could not open a window on display '{display}' (no X server there, or no OpenGL 3.3 support)");
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Escape belongs to the game (its Cancel button), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);

        try
        {
            Clock = new StopwatchClock();
            World = new World(Clock);
            Display = new Display();
            UpdateDisplay();
            DrawList = new DrawList();
            Input = new InputSystem();
            GlyphRasterizer = new RaylibGlyphRasterizer();
            Audio = RaylibAudioDevice.Open();
            World.SetService(Display);
            World.SetService(DrawList);
            World.SetService(Input);
            World.SetService<IGlyphRasterizer>(GlyphRasterizer);
            World.SetService(Audio);
            World.SetService(GraphicsFacts.Describe());
            World.SetService<Platform.IClipboard>(new RaylibClipboard());
            World.Render += OnRender;
            World.FrameEnded += OnFrameEnded;
            focused = RL.IsWindowFocused();
        }
        catch
        {
            RL.CloseWindow();
            throw;
        }
    }

    /// <summary>The world this window runs.</summary>
    public World World { get; }

    /// <summary>The real clock the world reads and the frame pacing waits on.</summary>
    public StopwatchClock Clock { get; }

    /// <summary>The window's drawing surface in framebuffer pixels.</summary>
    public Display Display { get; }

    /// <summary>The quads drawn each frame.</summary>
    public DrawList DrawList { get; }

    /// <summary>Keyboard, pointer and touch of the window.</summary>
    public InputSystem Input { get; }

    /// <summary>Glyph rasteriser for text (also registered as the world's service).</summary>
    public RaylibGlyphRasterizer GlyphRasterizer { get; }

    /// <summary>The sound device, or a silent one when the machine has none.</summary>
    public IAudioDevice Audio { get; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Engine textures currently uploaded to the graphics card.</summary>
    internal int UploadedTextureCount => renderer.TextureCount;

    /// <summary>Resizes the window (in screen units); <see cref="Display"/> follows on the next frame.</summary>
    public void SetWindowSize(int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        RL.SetWindowSize(width, height);
    }

    /// <summary>
    /// Runs frames until the window is closed, the world asks to quit, or
    /// <paramref name="maxFrames"/> frames ran (0: no limit). Closing the window sends the quit
    /// notifications before this returns. Returns the number of frames run.
    /// </summary>
    public int Run(int maxFrames = 0)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int ran = 0;
        double deadline = Clock.CurrentTime;
        while (maxFrames <= 0 || ran < maxFrames)
        {
            RL.PollInputEvents();
            input.Collect();
            if (RL.WindowShouldClose())
            {
                World.Quit();
                break;
            }
            if (World.QuitRequested)
            {
                break;
            }
            RunFrame();
            ran++;
            if (World.QuitRequested)
            {
                break;
            }
            WaitForNextFrame(ref deadline);
        }
        return ran;
    }

    /// <summary>
    /// Writes the last drawn frame as a PNG. Called during a frame, the frame being built is
    /// written once it is drawn; called between frames, the last frame's draw list is drawn again
    /// and written at once. Failures are logged and return false.
    /// </summary>
    /// <exception cref="ArgumentException">The path is empty or does not end in ".png".</exception>
    public bool SaveScreenshot(string path)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (string.IsNullOrWhiteSpace(path) || !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"A screenshot is written as PNG; the path must end in .png, got '{path}'", nameof(path));
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            EngineLog.Error($"Screenshot: cannot write to '{path}': {e.Message}");
            return false;
        }
        if (inFrame)
        {
            pendingScreenshot = full;
            return true;
        }
        (int width, int height) = RenderSize();
        try
        {
            renderer.DrawFrame(DrawList, width, height);
            return renderer.Capture(full, width, height);
        }
        finally
        {
            RL.SwapScreenBuffer();
        }
    }

    /// <summary>Sends the quit notifications, tears the world down and closes the window.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        World.Render -= OnRender;
        World.FrameEnded -= OnFrameEnded;
        try
        {
            // Destroys every node (their textures leave the card) and disposes the services,
            // the audio device among them.
            World.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Tearing the world down");
        }
        renderer.Dispose();
        RL.CloseWindow();
    }

    private void RunFrame()
    {
        UpdateDisplay();
        bool nowFocused = RL.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            World.SendApplicationFocus(nowFocused);
        }
        int screenW = RL.GetScreenWidth(), screenH = RL.GetScreenHeight();
        var pixelScale = new Vector2(
            screenW > 0 ? Display.Width / (float)screenW : 1f,
            screenH > 0 ? Display.Height / (float)screenH : 1f);
        input.Feed(Input, pixelScale);

        inFrame = true;
        try
        {
            World.Step();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"Frame {World.Timing.FrameCount}");
        }
        finally
        {
            inFrame = false;
            FrameCount++;
        }
    }

    private void OnRender()
    {
        (int width, int height) = RenderSize();
        try
        {
            renderer.DrawFrame(DrawList, width, height);
            if (pendingScreenshot is not null)
            {
                renderer.Capture(pendingScreenshot, width, height);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Drawing the frame");
        }
        finally
        {
            pendingScreenshot = null;
            Rlgl.DrawRenderBatchActive();
            RL.SwapScreenBuffer();
        }
    }

    private void OnFrameEnded()
    {
        try
        {
            Audio.Update(World.Timing.UnscaledDeltaTime);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Updating audio");
        }
    }

    private void UpdateDisplay()
    {
        (int width, int height) = RenderSize();
        int screenW = RL.GetScreenWidth();
        // A minimised window reports no size; keep the last one so layouts do not collapse.
        if (width > 0 && height > 0)
        {
            Display.Resize(width, height, screenW > 0 ? width / (float)screenW : 1f);
        }
    }

    private static (int Width, int Height) RenderSize() => (RL.GetRenderWidth(), RL.GetRenderHeight());

    private void WaitForNextFrame(ref double deadline)
    {
        int fps = World.Timing.TargetFrameRate;
        double now = Clock.CurrentTime;
        if (fps <= 0)
        {
            deadline = now;
            return;
        }
        double period = 1.0 / fps;
        deadline += period;
        if (deadline > now)
        {
            RL.WaitTime(deadline - now);
        }
        else if (now - deadline > period)
        {
            // Far behind (a stall, a debugger): start counting again instead of racing to catch up.
            deadline = now;
        }
    }
}
