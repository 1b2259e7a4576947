namespace Crema;

/// <summary>A clock that only moves when told to: tests and the headless host drive it.</summary>
public sealed class ManualClock : IClock
{
    /// <inheritdoc />
    public double CurrentTime { get; set; }

    /// <summary>Moves the clock forward by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds) => CurrentTime += seconds;
}
