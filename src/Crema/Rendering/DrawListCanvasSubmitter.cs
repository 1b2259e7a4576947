namespace Crema.Rendering;

/// <summary>
/// Hands today's UI output to the render server until canvases submit per camera themselves:
/// the world's <see cref="DrawList"/> (camera canvases already clipped to their cameras, then
/// overlays) is drawn in one overlay pass after every camera.
/// </summary>
public sealed class DrawListCanvasSubmitter : ICanvasSubmitter
{
    private readonly DrawList list;

    /// <summary>Submits <paramref name="list"/>.</summary>
    public DrawListCanvasSubmitter(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        this.list = list;
    }

    /// <inheritdoc />
    public void SubmitCameraCanvases(Camera camera, CanvasDrawContext context)
    {
    }

    /// <inheritdoc />
    public void SubmitOverlayCanvases(CanvasDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.DrawQuads(list.Quads, null, "UI");
    }
}
