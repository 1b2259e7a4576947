using Crema.Diagnostics;
using Crema.Input;
using Crema.Rendering;
using Crema.UI;

namespace Crema.Hosting;

/// <summary>
/// Owns the frame of one world over one <see cref="IGameBackend"/>: poll input → step the world
/// (whose render step has the world's <see cref="RenderServer"/> draw through the backend's
/// device, then presents) → pace. The clock, the pacing and the
/// work runner come from <see cref="GameHostOptions"/>, so a window, a real-time headless run and a
/// test on the manual clock all go through this one loop. The engine never sleeps; only the
/// backend waits, and it keeps collecting input while it does.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly ManualClock? manualClock;
    // Real time read once per frame into the manual clock (steady clock), or null.
    private readonly StopwatchClock? realClock;
    private readonly SessionPlayback? playback;
    // Takes the backend's input during a replay, where only the recorded input counts.
    private readonly InputSystem? ignoredInput;
    private string? pendingCapture;
    private bool inFrame;
    private bool focused;
    private bool disposed;
    private (int Width, int Height, float PixelsPerUnit) lastSurface;

    /// <summary>Creates the world (made current) on the clock <paramref name="options"/> asks for
    /// and registers the backend's services with it.</summary>
    public GameHost(IGameBackend backend, GameHostOptions options)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Options = options ?? throw new ArgumentNullException(nameof(options));
        playback = options.Playback;
        if (playback is not null)
        {
            manualClock = new ManualClock { CurrentTime = playback.Header.StartClock };
            Clock = manualClock;
            ignoredInput = new InputSystem();
        }
        else if (options.Pacing == FramePacing.Manual)
        {
            manualClock = new ManualClock();
            Clock = manualClock;
        }
        else if (options.SteadyClock)
        {
            realClock = new StopwatchClock();
            manualClock = new ManualClock { CurrentTime = realClock.CurrentTime };
            Clock = manualClock;
        }
        else
        {
            Clock = new StopwatchClock();
        }
        World = new World(Clock);
        Display = new Display();
        UpdateDisplay();
        DrawList = new DrawList();
        Input = new InputSystem();
        if (options.Pacing != FramePacing.Manual && playback is null && backend.RenderDevice is NullRenderDevice recorder)
        {
            // Nobody reads a real-time headless run's record; keep the passes, not every draw.
            recorder.RecordDraws = false;
        }
        World.SetService(Display);
        World.SetService(DrawList);
        RenderServer = RenderServer.Install(World, backend.RenderDevice);
        RenderServer.Canvases = CanvasSystem.For(World);
        World.SetService(Input);
        World.SetService(backend.Glyphs);
        World.SetService(backend.Audio);
        World.SetService(backend.Device);
        World.SetService(backend.Clipboard);
        World.SetService(options.WorkRunner);
        if (playback is not null)
        {
            World.SetService(playback);
            GameRandom.Reseed(World, playback.Header.Seed);
        }
        World.PreRender += PollMidFrame;
        World.Render += OnRender;
        World.FrameEnded += OnFrameEnded;
        focused = playback?.HasFocus ?? backend.HasFocus;
    }

    /// <summary>The platform below the host.</summary>
    public IGameBackend Backend { get; }

    /// <summary>Pacing and work runner of this host.</summary>
    public GameHostOptions Options { get; }

    /// <summary>The world this host runs.</summary>
    public World World { get; }

    /// <summary>The clock the world reads: a <see cref="ManualClock"/> with manual pacing, a steady clock or a playback, the real clock otherwise.</summary>
    public IClock Clock { get; }

    /// <summary>The manual clock (also behind a steady clock and a playback), or null in real time.</summary>
    public ManualClock? ManualClock => manualClock;

    /// <summary>The recorded session being played, or null.</summary>
    public SessionPlayback? Playback => playback;

    /// <summary>Whether the window has the focus as the world was last told (the recorded focus in a replay).</summary>
    public bool HasFocus => focused;

    /// <summary>The drawing surface in pixels (follows the backend's surface every frame).</summary>
    public Display Display { get; }

    /// <summary>Quads drawn over every camera and canvas in the frame they are added in (emptied
    /// when a frame starts); its clear colour fills the screen where no camera draws.</summary>
    public DrawList DrawList { get; }

    /// <summary>The world's render server, drawing through the backend's device.</summary>
    public RenderServer RenderServer { get; }

    /// <summary>Keyboard, pointer and touch, fed from the backend before each frame.</summary>
    public InputSystem Input { get; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Seconds between frames at the world's target rate (30 fps when unset or unlimited).</summary>
    public double FrameStep
    {
        get
        {
            int fps = World.Timing.TargetFrameRate;
            return 1.0 / (fps > 0 ? fps : 30);
        }
    }

    /// <summary>
    /// Runs frames until the backend's window is closed, the world asks to quit, a playback has
    /// no frame left, or <paramref name="maxFrames"/> frames ran (0: no limit); an exception inside a frame is logged
    /// and the next frame runs. Closing the window sends the quit notifications before this
    /// returns. Returns the number of frames run.
    /// </summary>
    public int Run(int maxFrames = 0)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int ran = 0;
        double deadline = PaceClock.CurrentTime;
        while (maxFrames <= 0 || ran < maxFrames)
        {
            Backend.Input.Poll();
            if (Backend.CloseRequested)
            {
                World.Quit();
                break;
            }
            if (World.QuitRequested || (playback is not null && !playback.MoveNext()))
            {
                break;
            }
            try
            {
                StepFrame();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"Frame {World.Timing.FrameCount}");
            }
            ran++;
            if (World.QuitRequested || ran == maxFrames)
            {
                break;
            }
            Pace(ref deadline);
        }
        return ran;
    }

    /// <summary>Runs one frame now, without pacing: poll input, feed it, step the world (which
    /// renders and presents). Exceptions from the frame reach the caller. A playback moves on to
    /// its next frame.</summary>
    /// <exception cref="InvalidOperationException">The playback has no frame left.</exception>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Backend.Input.Poll();
        if (playback is not null && !playback.MoveNext())
        {
            throw new InvalidOperationException($"the recorded session {playback.Source} has no frame left");
        }
        StepFrame();
    }

    /// <summary>
    /// Writes the last drawn frame as a PNG, read back through the render server. Called during a
    /// frame, the frame being built is written once it is drawn; called between frames, the frame
    /// is drawn again and written at once. Failures are logged and return false.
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
            pendingCapture = full;
            return true;
        }
        try
        {
            DrawFrame();
            return RenderServer.SavePng(null, full);
        }
        finally
        {
            Backend.Present();
        }
    }

    /// <summary>Sends the quit notifications, tears the world down (disposing its services) and
    /// closes the backend.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        World.PreRender -= PollMidFrame;
        World.Render -= OnRender;
        World.FrameEnded -= OnFrameEnded;
        try
        {
            World.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Tearing the world down");
        }
        Backend.Dispose();
    }

    private IClock PaceClock => realClock ?? Clock;

    private void StepFrame()
    {
        if (playback?.Current is { } recorded)
        {
            manualClock!.CurrentTime = recorded.ClockTime;
        }
        else if (realClock is not null)
        {
            manualClock!.CurrentTime = realClock.CurrentTime;
        }
        UpdateDisplay();
        bool nowFocused = playback?.HasFocus ?? Backend.HasFocus;
        if (nowFocused != focused)
        {
            focused = nowFocused;
            World.SendApplicationFocus(nowFocused);
        }
        if (playback is not null)
        {
            Backend.Input.Feed(ignoredInput!);
            ignoredInput!.BeginFrame();
            playback.Feed(Input);
        }
        else
        {
            Backend.Input.Feed(Input);
        }
        Input.BeginFrame();
        DrawList.Clear();
        inFrame = true;
        try
        {
            World.Step();
        }
        finally
        {
            inFrame = false;
            FrameCount++;
        }
    }

    private void Pace(ref double deadline)
    {
        if (playback is not null)
        {
            return;
        }
        if (manualClock is not null && realClock is null)
        {
            manualClock.Advance(FrameStep);
            return;
        }
        int fps = World.Timing.TargetFrameRate;
        double now = PaceClock.CurrentTime;
        if (fps <= 0)
        {
            deadline = now;
            return;
        }
        double period = 1.0 / fps;
        deadline += period;
        if (now - deadline > period)
        {
            // Far behind (a stall, a debugger): start counting again instead of racing to catch up.
            deadline = now;
            return;
        }
        Backend.WaitUntil(PaceClock, deadline);
    }

    private void DrawFrame()
    {
        RenderServer.ScreenClearColor = DrawList.ClearColor;
        RenderServer.Render();
    }

    private void OnRender()
    {
        try
        {
            DrawFrame();
            if (pendingCapture is not null)
            {
                RenderServer.SavePng(null, pendingCapture);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Drawing the frame");
        }
        finally
        {
            pendingCapture = null;
            Backend.Present();
            PollMidFrame();
        }
    }

    // A frame that is long to run or draw (software rendering, a busy machine) leaves little wait
    // before the next one, and a quick click that starts and ends inside it would be lost; the
    // samples taken here join the next frame's input in order.
    private void PollMidFrame() => Backend.Input.Poll();

    private void OnFrameEnded()
    {
        try
        {
            Backend.Audio.Update(World.Timing.UnscaledDeltaTime);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Updating audio");
        }
    }

    /// <summary>Passes a change of the backend's surface on to <see cref="Display"/> (changes made
    /// to the display itself stand until the surface changes).</summary>
    private void UpdateDisplay()
    {
        var surface = (Backend.SurfaceWidth, Backend.SurfaceHeight, Backend.PixelsPerUnit);
        // A minimised window reports no size; keep the last one so layouts do not collapse.
        if (surface == lastSurface || surface.SurfaceWidth <= 0 || surface.SurfaceHeight <= 0)
        {
            return;
        }
        lastSurface = surface;
        Display.Resize(surface.SurfaceWidth, surface.SurfaceHeight, surface.PixelsPerUnit);
    }
}
