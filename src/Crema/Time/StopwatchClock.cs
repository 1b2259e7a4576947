using System.Diagnostics;

namespace Crema;

/// <summary>The real monotonic clock, used by the window host.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double CurrentTime => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
