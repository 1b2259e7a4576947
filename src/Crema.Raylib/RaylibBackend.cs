using System.Numerics;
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
        string? problem = DisplayProbe.FindProblem(out IDisposable? probe);
        if (problem is not null)
        {
            throw new NoDisplayException(problem);
        }
        using (probe)
        {
            OpenWindow(options);
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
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

    /// <summary>Opens the window while the probe's connection keeps the X server from resetting.</summary>
    private static void OpenWindow(WindowOptions options)
    {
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
    }

    private void UpdatePixelScale()
    {
        int screenW = RL.GetScreenWidth(), screenH = RL.GetScreenHeight();
        input.PixelScale = new Vector2(
            screenW > 0 ? SurfaceWidth / (float)screenW : 1f,
            screenH > 0 ? SurfaceHeight / (float)screenH : 1f);
    }
}
