using Crema.Audio;
using Crema.Platform;
using Crema.Rendering;
using Crema.Text;

namespace Crema.Hosting;

/// <summary>
/// Everything the game host needs from a platform, written down once. A backend owns:
/// <list type="bullet">
/// <item><b>Window and surface</b>: the drawing surface's size (<see cref="SurfaceWidth"/>,
/// <see cref="SurfaceHeight"/>, <see cref="PixelsPerUnit"/>), focus, the player's request to
/// close, resizing, and <see cref="Present"/> which shows the finished frame.</item>
/// <item><b>Input source</b> (<see cref="Input"/>): collects every press, release, move, wheel
/// step and typed character, in order, and hands them to the input system once per frame.</item>
/// <item><b>Render device</b> (<see cref="RenderDevice"/>): what the world's render server draws
/// the frame through and reads it back from.</item>
/// <item><b>Audio device</b> (<see cref="Audio"/>), <b>clipboard</b> (<see cref="Clipboard"/>),
/// <b>glyph rasteriser</b> for text (<see cref="Glyphs"/>) and <b>graphics facts</b>
/// (<see cref="Device"/>).</item>
/// <item><b>Waiting</b> (<see cref="WaitUntil"/>): the only place where the process sleeps between
/// frames; a backend keeps collecting input while it waits, so nothing shorter than a frame is lost.</item>
/// </list>
/// The host calls every member on its own thread, in the frame order poll input → step the world
/// → render → present → pace. A call a backend cannot honour does what it can (or nothing) and
/// says so once in the log (see <see cref="UnsupportedCalls"/>); it never throws into the frame.
/// </summary>
public interface IGameBackend : IDisposable
{
    /// <summary>A short name for log lines ("window", "headless").</summary>
    string Name { get; }

    /// <summary>Width of the drawing surface in pixels (0 while minimised).</summary>
    int SurfaceWidth { get; }

    /// <summary>Height of the drawing surface in pixels (0 while minimised).</summary>
    int SurfaceHeight { get; }

    /// <summary>Surface pixels per window unit (2 on a high-density screen).</summary>
    float PixelsPerUnit { get; }

    /// <summary>True once the player asked to close the window (read after polling).</summary>
    bool CloseRequested { get; }

    /// <summary>True while the window has the keyboard focus.</summary>
    bool HasFocus { get; }

    /// <summary>Asks for a new surface size in window units; the surface follows on a later poll.</summary>
    void Resize(int width, int height);

    /// <summary>Shows the frame the renderer just drew.</summary>
    void Present();

    /// <summary>Keyboard, pointer and touch events of the platform.</summary>
    IInputSource Input { get; }

    /// <summary>The graphics card as the render server uses it (a recording one headless); the backend disposes it.</summary>
    IRenderDevice RenderDevice { get; }

    /// <summary>The sound device (a silent one when the machine has none); the world disposes it.</summary>
    IAudioDevice Audio { get; }

    /// <summary>The system clipboard.</summary>
    IClipboard Clipboard { get; }

    /// <summary>Turns font glyphs into alpha masks for the text layout; the world disposes it.</summary>
    IGlyphRasterizer Glyphs { get; }

    /// <summary>Facts of the machine and its graphics driver.</summary>
    DeviceInfo Device { get; }

    /// <summary>
    /// Returns once <paramref name="clock"/> reads <paramref name="time"/> or later, collecting input
    /// while it waits. Returns at once when that time has passed.
    /// </summary>
    void WaitUntil(IClock clock, double time);
}
