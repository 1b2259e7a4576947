namespace Crema.Rendering;

/// <summary>Where surfaces' ambient light comes from.</summary>
public enum AmbientMode
{
    /// <summary>The sky colour (standing in for the sky box's average).</summary>
    Skybox = 0,

    /// <summary>Sky, equator and ground colours blended by the surface's facing.</summary>
    Trilight = 1,

    /// <summary>One colour from every side.</summary>
    Flat = 3,
}
