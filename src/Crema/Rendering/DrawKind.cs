namespace Crema.Rendering;

/// <summary>What a recorded draw was.</summary>
public enum DrawKind
{
    /// <summary>A sub-mesh with a material pass.</summary>
    Mesh,

    /// <summary>A run of UI quads.</summary>
    Quads,

    /// <summary>A full-screen pass.</summary>
    Blit,
}
