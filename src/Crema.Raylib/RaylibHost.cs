using Crema.Audio;
using Crema.Hosting;
using Crema.Input;
using Crema.Rendering;

namespace Crema.Raylib;

/// <summary>
/// A world in a desktop window: a <see cref="GameHost"/> on the <see cref="RaylibBackend"/> in real
/// time, with background work on the thread pool.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibBackend backend;

    /// <summary>Opens the window and creates the world (made current).</summary>
    /// <exception cref="NoDisplayException">There is no display, or it refused the window.</exception>
    public RaylibHost(WindowOptions? options = null)
    {
        backend = new RaylibBackend(options);
        try
        {
            Host = new GameHost(backend, GameHostOptions.RealTime);
        }
        catch
        {
            backend.Dispose();
            throw;
        }
    }

    /// <summary>The host underneath.</summary>
    public GameHost Host { get; }

    /// <summary>The world this window runs.</summary>
    public World World => Host.World;

    /// <summary>The real clock the world reads and the frame pacing waits on.</summary>
    public IClock Clock => Host.Clock;

    /// <summary>The window's drawing surface in framebuffer pixels.</summary>
    public Display Display => Host.Display;

    /// <summary>Quads drawn over every camera and canvas in the frame they are added in.</summary>
    public DrawList DrawList => Host.DrawList;

    /// <summary>Keyboard, pointer and touch of the window.</summary>
    public InputSystem Input => Host.Input;

    /// <summary>Glyph rasteriser for text (also registered as the world's service).</summary>
    public RaylibGlyphRasterizer GlyphRasterizer => backend.GlyphRasterizer;

    /// <summary>The sound device, or a silent one when the machine has none.</summary>
    public IAudioDevice Audio => backend.Audio;

    /// <summary>Frames run so far.</summary>
    public int FrameCount => Host.FrameCount;

    /// <summary>Engine textures currently uploaded to the graphics card.</summary>
    internal int UploadedTextureCount => backend.UploadedTextureCount;

    /// <summary>Resizes the window (in screen units); <see cref="Display"/> follows on the next frame.</summary>
    public void SetWindowSize(int width, int height) => backend.Resize(width, height);

    /// <inheritdoc cref="GameHost.Run"/>
    public int Run(int maxFrames = 0) => Host.Run(maxFrames);

    /// <inheritdoc cref="GameHost.SaveScreenshot"/>
    public bool SaveScreenshot(string path) => Host.SaveScreenshot(path);

    /// <summary>Sends the quit notifications, tears the world down and closes the window.</summary>
    public void Dispose() => Host.Dispose();
}
