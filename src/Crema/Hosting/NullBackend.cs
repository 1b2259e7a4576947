using Crema.Audio;
using Crema.Platform;
using Crema.Rendering;
using Crema.Text;

namespace Crema.Hosting;

/// <summary>
/// The headless backend: a surface of fixed size that nobody sees, input only from what is posted
/// to <see cref="Input"/>, a render device that draws nothing but records the passes, a silent audio device that still tracks
/// its voices, a clipboard of this process and the machine's own facts. Waiting sleeps the thread.
/// </summary>
public sealed class NullBackend : IGameBackend
{
    // Reading the machine's facts touches /proc; once per process is enough.
    private static readonly Lazy<DeviceInfo> MachineFacts = new(DeviceInfo.FromMachine);

    private readonly NullInputSource input = new();

    /// <summary>Creates the backend with a surface of <paramref name="width"/> × <paramref name="height"/>
    /// pixels; text is rasterised by <paramref name="glyphs"/> (box glyphs when null).</summary>
    public NullBackend(int width = 1280, int height = 720, IGlyphRasterizer? glyphs = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        SurfaceWidth = width;
        SurfaceHeight = height;
        Glyphs = glyphs ?? new BoxGlyphRasterizer();
    }

    /// <inheritdoc />
    public string Name => "headless";

    /// <inheritdoc />
    public int SurfaceWidth { get; private set; }

    /// <inheritdoc />
    public int SurfaceHeight { get; private set; }

    /// <inheritdoc />
    public float PixelsPerUnit => 1f;

    /// <inheritdoc />
    public bool CloseRequested { get; set; }

    /// <inheritdoc />
    public bool HasFocus { get; set; } = true;

    /// <summary>Where tests post platform events.</summary>
    public NullInputSource Input => input;

    IInputSource IGameBackend.Input => input;

    /// <summary>The device that records each frame's passes.</summary>
    public NullRenderDevice RenderDevice { get; } = new();

    IRenderDevice IGameBackend.RenderDevice => RenderDevice;

    /// <inheritdoc />
    public IAudioDevice Audio { get; } = new NullAudioDevice();

    /// <inheritdoc />
    public IClipboard Clipboard { get; } = new MemoryClipboard();

    /// <inheritdoc />
    public IGlyphRasterizer Glyphs { get; }

    /// <inheritdoc />
    public DeviceInfo Device => MachineFacts.Value;

    /// <summary>Frames presented so far.</summary>
    public int FramesPresented { get; private set; }

    /// <inheritdoc />
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        SurfaceWidth = width;
        SurfaceHeight = height;
    }

    /// <inheritdoc />
    public void Present() => FramesPresented++;

    /// <inheritdoc />
    public void WaitUntil(IClock clock, double time)
    {
        ArgumentNullException.ThrowIfNull(clock);
        // Sleeps count whole milliseconds and may end early: sleep again until the time has come.
        for (double left = time - clock.CurrentTime; left > 0; left = time - clock.CurrentTime)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(left * 1000)));
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
