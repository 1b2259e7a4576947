namespace Crema.UI;

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over everything, covering the whole screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>Covering a camera's part of the screen, drawn in that camera's order (before
    /// overlay canvases). Without a camera it behaves as an overlay.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle in the scene, placed by the canvas node's transform: drawn by every
    /// camera that sees the node's layer, after its transparent renderers and depth-tested.</summary>
    WorldSpace,
}
