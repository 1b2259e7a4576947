namespace Crema.Rendering;

/// <summary>A behaviour on a renderer's node that wants to know each time a camera is about to
/// draw that renderer (after culling), to update what it shows (render textures painted on the
/// fly).</summary>
public interface IRenderObjectListener
{
    /// <summary>Called before <paramref name="camera"/> draws the renderer on this node.</summary>
    void OnWillRenderObject(Camera camera);
}
