using Crema.Audio;
using Crema.Input;
using Crema.Rendering;
using Crema.Text;

namespace Crema.Hosting;

/// <summary>
/// Runs a world without a window: a manual clock that advances one target-frame step per frame,
/// a display of fixed size, draw lists that nobody draws and a silent audio device. Tests and <c>--headless</c> use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Creates the world (made current) and its headless services.</summary>
    public HeadlessHost(int width = 1280, int height = 720)
    {
        Clock = new ManualClock();
        World = new World(Clock);
        Display = new Display();
        Display.Resize(width, height);
        World.SetService(Display);
        World.SetService(new DrawList());
        World.SetService(HeadlessDevice.Value);
        Input = new InputSystem();
        World.SetService(Input);
        // Text lays out headless with box glyphs unless a test registers a real rasteriser.
        if (World.GetService<IGlyphRasterizer>() is null)
        {
            World.SetService<IGlyphRasterizer>(new BoxGlyphRasterizer());
        }
        var audio = new NullAudioDevice();
        World.SetService<IAudioDevice>(audio);
        World.FrameEnded += () => audio.Update(World.Timing.UnscaledDeltaTime);
    }

    // Reading the machine's facts touches /proc; once per process is enough.
    private static readonly Lazy<Platform.DeviceInfo> HeadlessDevice = new(Platform.DeviceInfo.FromMachine);

    public World World { get; }
    public ManualClock Clock { get; }
    public Display Display { get; }

    /// <summary>The input service; injected input (clicks, drags, key presses) is applied one step per frame.</summary>
    public InputSystem Input { get; }

    /// <summary>Seconds the clock advances per frame: one frame at the target rate (30 fps when unset).</summary>
    public double FrameStep
    {
        get
        {
            int fps = World.Timing.TargetFrameRate;
            return 1.0 / (fps > 0 ? fps : 30);
        }
    }

    /// <summary>Advances the clock by <paramref name="seconds"/> (one frame step when null) and runs a frame.</summary>
    public void Step(double? seconds = null)
    {
        Clock.Advance(seconds ?? FrameStep);
        Input.BeginFrame();
        World.Step();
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
    public void Dispose() => World.Dispose();
}
