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

    /// <summary>Draws the world-space canvases <paramref name="camera"/> sees, right after its
    /// transparent pass, with <see cref="CanvasDrawContext.DrawMesh"/> in the camera's view.</summary>
    void SubmitWorldCanvases(Camera camera, CanvasDrawContext context)
    {
    }

    /// <summary>Draws the screen-space overlay canvases, over every camera.</summary>
    void SubmitOverlayCanvases(CanvasDrawContext context);
}
