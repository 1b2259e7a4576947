namespace Crema.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, then the world's sky box (the background colour without one).</summary>
    Skybox,

    /// <summary>Colour (to the background colour) and depth.</summary>
    SolidColor,

    /// <summary>Depth only: draws over what earlier cameras left.</summary>
    DepthOnly,

    /// <summary>Nothing.</summary>
    Nothing,
}
