namespace Crema.Rendering;

/// <summary>The passes a camera records under its own name.</summary>
internal enum CameraPass
{
    Opaque,
    Transparent,
    Canvases,
    Final,
}
