namespace Crema.Rendering;

/// <summary>Whether a camera renders on its own or as part of a base camera's stack.</summary>
public enum CameraRenderType
{
    /// <summary>Renders into its target in depth order with the other base cameras.</summary>
    Base,

    /// <summary>Renders only when listed in a base camera's <see cref="Camera.Stack"/>, over it.</summary>
    Overlay,
}
