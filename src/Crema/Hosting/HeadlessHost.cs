using Crema.Input;
using Crema.Rendering;
using Crema.Text;

namespace Crema.Hosting;

/// <summary>
/// A <see cref="GameHost"/> on the <see cref="NullBackend"/> with the manual clock, stepped by the
/// caller: each <see cref="Step"/> advances the clock one target-frame step and runs a frame. Tests
/// use it; background work runs inline unless a test asks for the thread pool a window uses.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Creates the world (made current) and its headless services.</summary>
    /// <param name="width">Surface width in pixels.</param>
    /// <param name="height">Surface height in pixels.</param>
    /// <param name="workRunner">Where background work runs (inline when null).</param>
    /// <param name="glyphs">Text rasteriser (box glyphs when null).</param>
    public HeadlessHost(int width = 1280, int height = 720, IWorkRunner? workRunner = null, IGlyphRasterizer? glyphs = null)
    {
        Backend = new NullBackend(width, height, glyphs);
        Host = new GameHost(Backend, new GameHostOptions(FramePacing.Manual, workRunner ?? InlineWorkRunner.Instance));
        Clock = Host.ManualClock!;
    }

    /// <summary>The host underneath.</summary>
    public GameHost Host { get; }

    /// <summary>The headless backend (post platform input to <see cref="NullBackend.Input"/>).</summary>
    public NullBackend Backend { get; }

    /// <summary>The world.</summary>
    public World World => Host.World;

    /// <summary>The manual clock the world reads.</summary>
    public ManualClock Clock { get; }

    /// <summary>The surface size the world sees.</summary>
    public Display Display => Host.Display;

    /// <summary>The input service; injected input (clicks, drags, key presses) is applied one step per frame.</summary>
    public InputSystem Input => Host.Input;

    /// <summary>Seconds the clock advances per frame: one frame at the target rate (30 fps when unset).</summary>
    public double FrameStep => Host.FrameStep;

    /// <summary>Advances the clock by <paramref name="seconds"/> (one frame step when null) and runs a frame.</summary>
    public void Step(double? seconds = null)
    {
        Clock.Advance(seconds ?? FrameStep);
        Host.RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames, or fewer when the world asks to quit.</summary>
    public int RunFrames(int frames)
    {
        int ran = 0;
        while (ran < frames && !World.QuitRequested)
        {
            Step();
            ran++;
        }
        return ran;
    }

    /// <summary>Sends the quit notifications and tears the world down.</summary>
    public void Dispose() => Host.Dispose();
}
