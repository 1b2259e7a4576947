namespace Crema.Rendering;

/// <summary>Whether a light casts shadows, and how their edges look.</summary>
public enum LightShadows
{
    /// <summary>No shadows.</summary>
    None,

    /// <summary>Sharp edges.</summary>
    Hard,

    /// <summary>Filtered edges.</summary>
    Soft,
}
