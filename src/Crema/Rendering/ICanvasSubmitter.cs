namespace Crema.Rendering;

/// <summary>
/// The UI's side of the frame: the render server asks it, once per camera after the camera's
/// transparent pass, for the canvases that render in that camera, and once after every camera
/// for the screen-space overlay canvases. The submitter draws through the context it is given.
/// </summary>
public interface ICanvasSubmitter
{
    /// <summary>Draws the canvases that render in <paramref name="camera"/>.</summary>
    void SubmitCameraCanvases(Camera camera, CanvasDrawContext context);

    /// <summary>Hands the world-space canvases <paramref name="camera"/> sees to it with
    /// <see cref="CanvasDrawContext.DrawMesh"/> while it culls: they join its renderers.</summary>
    void SubmitWorldCanvases(Camera camera, CanvasDrawContext context)
    {
    }

    /// <summary>Draws the screen-space overlay canvases, over every camera.</summary>
    void SubmitOverlayCanvases(CanvasDrawContext context);
}
