namespace Crema.Rendering;

/// <summary>The kind of a light.</summary>
public enum LightType
{
    /// <summary>Parallel light from far away (the sun), shining along the node's forward axis.</summary>
    Directional,
}
