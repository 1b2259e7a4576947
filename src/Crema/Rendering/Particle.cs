using System.Numerics;

namespace Crema.Rendering;

/// <summary>One live particle of a <see cref="ParticleSystem"/>, as read and written by
/// <see cref="ParticleSystem.GetParticles"/> and <see cref="ParticleSystem.SetParticles"/>.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 Position;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;
}
