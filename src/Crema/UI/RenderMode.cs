namespace Crema.UI;

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over everything, covering the whole screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>Covering a camera's part of the screen, drawn in that camera's order (before
    /// overlay canvases). Without a camera it behaves as an overlay.</summary>
    ScreenSpaceCamera,
}
