namespace Crema;

/// <summary>Pure fixed-timestep arithmetic: how many fixed steps a frame runs.</summary>
public static class FixedStepper
{
    /// <summary>
    /// Adds <paramref name="delta"/> to <paramref name="accumulator"/> and takes out whole fixed
    /// steps, at most <paramref name="maxSteps"/> (the rest is dropped so a long stall does not
    /// spiral). Returns the number of steps.
    /// </summary>
    public static int Advance(ref double accumulator, double delta, double fixedDelta, int maxSteps)
    {
        if (fixedDelta <= 0)
        {
            return 0;
        }
        accumulator += delta;
        int steps = 0;
        // A small tolerance keeps 0.02 + 0.02 + 0.02 (in floating point) from missing a step.
        while (accumulator + 1e-9 >= fixedDelta && steps < maxSteps)
        {
            accumulator -= fixedDelta;
            steps++;
        }
        if (steps == maxSteps && accumulator >= fixedDelta)
        {
            accumulator %= fixedDelta;
        }
        if (accumulator < 0)
        {
            accumulator = 0;
        }
        return steps;
    }
}
