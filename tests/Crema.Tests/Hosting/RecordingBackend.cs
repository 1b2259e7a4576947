using Crema.Audio;
using Crema.Hosting;
using Crema.Input;
using Crema.Platform;
using Crema.Rendering;
using Crema.Text;

namespace Crema.Tests.Hosting;

/// <summary>The null backend with every call the host makes written to a shared list, so a test
/// can compare the frame's order with what it expects.</summary>
internal sealed class RecordingBackend : IGameBackend, IInputSource
{
    private readonly NullBackend inner = new(320, 240);

    public List<string> Calls { get; } = new();

    public RecordingBackend() => Recorder = new RecordingRenderDevice(Calls);

    /// <summary>The times the host asked to wait until.</summary>
    public List<double> WaitedUntil { get; } = new();

    public NullInputSource Posted => inner.Input;

    public string Name => inner.Name;
    public int SurfaceWidth => inner.SurfaceWidth;
    public int SurfaceHeight => inner.SurfaceHeight;
    public float PixelsPerUnit => inner.PixelsPerUnit;
    public bool CloseRequested { get; set; }
    public bool HasFocus => inner.HasFocus;
    public IInputSource Input => this;
    public IRenderDevice RenderDevice => Recorder;
    public RecordingRenderDevice Recorder { get; }
    public IAudioDevice Audio => inner.Audio;
    public IClipboard Clipboard => inner.Clipboard;
    public IGlyphRasterizer Glyphs => inner.Glyphs;
    public DeviceInfo Device => inner.Device;

    public void Resize(int width, int height) => inner.Resize(width, height);

    public void Present() => Calls.Add("present");

    public void WaitUntil(IClock clock, double time)
    {
        Calls.Add("wait");
        WaitedUntil.Add(time);
        inner.WaitUntil(clock, time);
    }

    public void Poll() => Calls.Add("poll");

    public void Feed(InputSystem input)
    {
        Calls.Add("feed");
        inner.Input.Feed(input);
    }

    public void Dispose() => Calls.Add("dispose");
}
