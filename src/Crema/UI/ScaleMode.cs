namespace Crema.UI;

/// <summary>How a canvas scaler picks the canvas scale.</summary>
public enum ScaleMode
{
    /// <summary>A fixed scale factor: one canvas unit is that many screen pixels.</summary>
    ConstantPixelSize,

    /// <summary>Scaled so a reference resolution fills the screen.</summary>
    ScaleWithScreenSize,

    /// <summary>The fixed scale factor times the display's density (96 dpi is 1).</summary>
    ConstantPhysicalSize,
}
