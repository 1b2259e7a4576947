namespace Crema;

/// <summary>A source of real time in seconds. Read once per frame by the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary origin; never goes backwards.</summary>
    double CurrentTime { get; }
}
