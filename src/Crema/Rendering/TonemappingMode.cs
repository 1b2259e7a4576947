namespace Crema.Rendering;

/// <summary>How bright colours are brought into the displayable range.</summary>
public enum TonemappingMode
{
    /// <summary>No mapping.</summary>
    None,

    /// <summary>A gentle curve that keeps hues.</summary>
    Neutral,

    /// <summary>A filmic curve with more contrast.</summary>
    Aces,
}
