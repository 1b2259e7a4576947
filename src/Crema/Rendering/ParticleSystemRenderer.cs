namespace Crema.Rendering;

/// <summary>How a particle system's particles are drawn: the material of their quads and the
/// sorting order that places the system among canvases and other effects.</summary>
public sealed class ParticleSystemRenderer
{
    /// <summary>Shades the particle quads (their vertex colour carries the particle's colour); null draws nothing.</summary>
    public Material? Material { get; set; }

    /// <summary>Order among renderers of the same render queue; higher draws later (handed to the
    /// system's mesh renderer).</summary>
    public int SortingOrder { get; set; }
}
