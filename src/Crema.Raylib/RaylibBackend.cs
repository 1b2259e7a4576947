using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Crema.Diagnostics;
using Crema.Audio;
using Crema.Hosting;
using Crema.Platform;
using Crema.Rendering;
using Crema.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Crema.Raylib;

/// <summary>
/// The desktop window as a <see cref="IGameBackend"/>: the window and its OpenGL surface, its
/// keyboard, mouse and touch, the OpenGL render device, the sound card (silent when there is none), the
/// system clipboard and the driver's facts. While waiting for the next frame it polls input about
/// every millisecond, so presses shorter than a frame are not lost.
/// </summary>
public sealed class RaylibBackend : IGameBackend
{
    /// <summary>The exit code when the window library could not reach the display and cannot go on
    /// (the same code the game uses for a machine without a display).</summary>
    public const int NoDisplayExitCode = 2;

    // The window library's error codes that leave it without a window: no such API, no such
    // version, no such pixel format, no display.
    private static readonly int[] FatalErrorCodes = [0x10006, 0x10007, 0x10009, 0x1000E];
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(1);

    private readonly RaylibRenderer renderer = new();
    private readonly RaylibInput input = new();
    private readonly RaylibRenderDevice? device;
    private bool disposed;

    /// <summary>Opens the window.</summary>
    /// <exception cref="NoDisplayException">There is no display, or it refused the window.</exception>
    public RaylibBackend(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (options.Width <= 0 || options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"Window size must be positive, got {options.Width}x{options.Height}");
        }
        OpenCheckedWindow(options);
        // Escape belongs to the game (its Cancel button), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        try
        {
            GlyphRasterizer = new RaylibGlyphRasterizer();
            Audio = RaylibAudioDevice.Open();
            Device = GraphicsFacts.Describe();
            device = new RaylibRenderDevice(renderer, ownsQuads: false);
            UpdatePixelScale();
        }
        catch
        {
            RL.CloseWindow();
            throw;
        }
    }

    /// <inheritdoc />
    public string Name => "window";

    /// <inheritdoc />
    public int SurfaceWidth => RL.GetRenderWidth();

    /// <inheritdoc />
    public int SurfaceHeight => RL.GetRenderHeight();

    /// <inheritdoc />
    public float PixelsPerUnit
    {
        get
        {
            int screenW = RL.GetScreenWidth();
            return screenW > 0 ? SurfaceWidth / (float)screenW : 1f;
        }
    }

    /// <inheritdoc />
    public bool CloseRequested => RL.WindowShouldClose();

    /// <inheritdoc />
    public bool HasFocus => RL.IsWindowFocused();

    /// <inheritdoc />
    public IInputSource Input => input;

    /// <inheritdoc />
    public IRenderDevice RenderDevice => device!;

    /// <inheritdoc />
    public IAudioDevice Audio { get; }

    /// <inheritdoc />
    public IClipboard Clipboard { get; } = new RaylibClipboard();

    /// <summary>The glyph rasteriser (also the world's <see cref="IGlyphRasterizer"/>).</summary>
    public RaylibGlyphRasterizer GlyphRasterizer { get; }

    /// <inheritdoc />
    IGlyphRasterizer IGameBackend.Glyphs => GlyphRasterizer;

    /// <inheritdoc />
    public DeviceInfo Device { get; }

    /// <summary>Engine textures currently uploaded to the graphics card.</summary>
    internal int UploadedTextureCount => renderer.TextureCount;

    /// <inheritdoc />
    public void Resize(int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        RL.SetWindowSize(width, height);
    }

    /// <inheritdoc />
    public void Present()
    {
        Rlgl.DrawRenderBatchActive();
        RL.SwapScreenBuffer();
        UpdatePixelScale();
    }

    /// <inheritdoc />
    public void WaitUntil(IClock clock, double time)
    {
        ArgumentNullException.ThrowIfNull(clock);
        while (true)
        {
            double left = time - clock.CurrentTime;
            if (left <= 0)
            {
                return;
            }
            Thread.Sleep(left < PollInterval.TotalSeconds ? TimeSpan.FromSeconds(left) : PollInterval);
            input.Poll();
        }
    }

    /// <summary>Frees the textures on the card and closes the window.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        device?.Dispose();
        renderer.Dispose();
        RL.CloseWindow();
    }

    /// <summary>Checks the display, then opens the window while the check's connection keeps the X
    /// server from resetting; the library's log level is left at warnings.</summary>
    /// <exception cref="NoDisplayException">There is no display, or it refused the window.</exception>
    internal static void OpenCheckedWindow(WindowOptions options)
    {
        string? problem = DisplayProbe.FindProblem(out IDisposable? probe);
        if (problem is not null)
        {
            throw new NoDisplayException(problem);
        }
        using (probe)
        {
            OpenWindow(options);
        }
    }

    private static unsafe void OpenWindow(WindowOptions options)
    {
        ConfigFlags flags = ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        RL.SetConfigFlags(flags);
        // The library's own lines about a failed start would only repeat the exception below; the
        // callback sees them only to catch the start failures the library does not survive.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnStartLog);
        try
        {
            RL.InitWindow(options.Width, options.Height, options.Title);
        }
        finally
        {
            RL.SetTraceLogCallback(null);
        }
        if (!RL.IsWindowReady())
        {
            throw new NoDisplayException($"could not open a window on display '{DisplayName}' (no X server there, or no OpenGL 3.3 support)");
        }
    }

    private static string DisplayName =>
        Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "";

    /// <summary>When the window library cannot reach the display, or the display has no visual or
    /// context it can use, it goes on inside the same call as if the window were there and dies on a
    /// null pointer. No exception can cross that native call, so the process ends here with the
    /// reason and the no-display exit code instead of a segmentation fault.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnStartLog(int level, sbyte* format, sbyte* args)
    {
        if (format is null)
        {
            return;
        }
        string line = NativeFormat.Format(format, args);
        if (!IsFatalStartLine(line))
        {
            return;
        }
        EngineLog.Error(
            $"could not open a window on display '{DisplayName}' ({line}); the window library cannot go on from that, so the program stops");
        NativeExit.Now(NoDisplayExitCode);
    }

    /// <summary>The window library's start lines after which it crashes: it could not start at all,
    /// or the window's display connection, visual or OpenGL context is not to be had.</summary>
    internal static bool IsFatalStartLine(string line)
    {
        if (line.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
        {
            return true;
        }
        const string error = "GLFW: Error: ";
        if (!line.StartsWith(error, StringComparison.Ordinal))
        {
            return false;
        }
        int end = line.IndexOf(' ', error.Length);
        return int.TryParse(line.AsSpan(error.Length, (end < 0 ? line.Length : end) - error.Length), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int code) && FatalErrorCodes.Contains(code);
    }

    private void UpdatePixelScale()
    {
        int screenW = RL.GetScreenWidth(), screenH = RL.GetScreenHeight();
        input.PixelScale = new Vector2(
            screenW > 0 ? SurfaceWidth / (float)screenW : 1f,
            screenH > 0 ? SurfaceHeight / (float)screenH : 1f);
    }
}
