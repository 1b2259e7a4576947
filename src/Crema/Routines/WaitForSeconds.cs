namespace Crema;

/// <summary>Yield from a routine to continue after this many seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The wait in scaled seconds.</summary>
    public float Seconds { get; } = seconds;
}
