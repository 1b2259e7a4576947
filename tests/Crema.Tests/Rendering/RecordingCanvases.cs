using Crema.Rendering;

namespace Crema.Tests.Rendering;

/// <summary>A UI stand-in: draws one quad per canvas named for the camera it renders in (none
/// for cameras it is not told about) and one overlay quad, and logs the order it was asked in.</summary>
internal sealed class RecordingCanvases : ICanvasSubmitter
{
    private readonly HashSet<string> camerasWithCanvas;

    public RecordingCanvases(params string[] camerasWithCanvas)
    {
        this.camerasWithCanvas = new HashSet<string>(camerasWithCanvas);
    }

    public List<string> Calls { get; } = new();

    public DrawQuad Quad { get; set; } = new() { P0 = new(0, 0), P1 = new(100, 0), P2 = new(100, 50), P3 = new(0, 50), Color = Color.White };

    public void SubmitCameraCanvases(Camera camera, CanvasDrawContext context)
    {
        Calls.Add(camera.Name);
        if (camerasWithCanvas.Contains(camera.Name))
        {
            context.DrawQuads([Quad], null, camera.Name + " canvas");
        }
    }

    public void SubmitOverlayCanvases(CanvasDrawContext context)
    {
        Calls.Add("overlay");
        context.DrawQuads([Quad, Quad], null, "overlay canvas");
    }
}
