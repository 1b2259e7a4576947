namespace Crema;

/// <summary>Yield from a routine to continue after this many real seconds (ignores the time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>The wait in real seconds.</summary>
    public float Seconds { get; } = seconds;
}
