namespace Crema;

/// <summary>
/// The world's shared random numbers: one seeded sequence that every engine and framework draw
/// takes from, so a run started with the same seed (a recorded session and its replay) draws the
/// same numbers. Draws are locked, so the minigames' worker threads may draw too. A world without
/// one set gets a seed picked at random on first use.
/// </summary>
public sealed class GameRandom
{
    private readonly object gate = new();
    private readonly Random random;

    /// <summary>Starts the sequence of <paramref name="seed"/>.</summary>
    public GameRandom(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>The seed the sequence started from.</summary>
    public int Seed { get; }

    /// <summary>The current world's random numbers (made with a random seed on first use).</summary>
    public static GameRandom Current => For(World.Current);

    /// <summary>The random numbers of <paramref name="world"/> (made with a random seed on first use).</summary>
    public static GameRandom For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static () => new GameRandom(Random.Shared.Next()));
    }

    /// <summary>Seeds <paramref name="world"/>'s random numbers, replacing any sequence it had.</summary>
    public static GameRandom Reseed(World world, int seed)
    {
        ArgumentNullException.ThrowIfNull(world);
        var seeded = new GameRandom(seed);
        world.SetService(seeded);
        return seeded;
    }

    /// <summary>A whole number from <paramref name="minValue"/> up to, not including, <paramref name="maxValue"/>.</summary>
    public int Next(int minValue, int maxValue)
    {
        lock (gate)
        {
            return random.Next(minValue, maxValue);
        }
    }

    /// <summary>A whole number from 0 up to, not including, <paramref name="maxValue"/>.</summary>
    public int Next(int maxValue) => Next(0, maxValue);

    /// <summary>A non-negative whole number below <see cref="int.MaxValue"/>.</summary>
    public int Next() => Next(0, int.MaxValue);

    /// <summary>A number in [0, 1).</summary>
    public double NextDouble()
    {
        lock (gate)
        {
            return random.NextDouble();
        }
    }

    /// <summary>A number in [0, 1).</summary>
    public float NextSingle()
    {
        lock (gate)
        {
            return random.NextSingle();
        }
    }
}
