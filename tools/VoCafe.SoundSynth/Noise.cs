namespace VoCafe.SoundSynth;

/// <summary>Deterministic white noise (xorshift), so every run writes the same sounds.</summary>
public sealed class Noise(uint seed)
{
    private uint state = seed == 0 ? 1u : seed;

    /// <summary>The next value in -1..1.</summary>
    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (double)uint.MaxValue * 2 - 1;
    }

    /// <summary>The next value in 0..1.</summary>
    public double NextUnit() => (Next() + 1) / 2;
}
