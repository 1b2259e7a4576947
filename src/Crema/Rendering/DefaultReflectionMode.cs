namespace Crema.Rendering;

/// <summary>What shiny surfaces reflect when no probe is nearby.</summary>
public enum DefaultReflectionMode
{
    /// <summary>The sky box.</summary>
    Skybox = 0,

    /// <summary>The custom reflection texture.</summary>
    Custom = 1,
}
