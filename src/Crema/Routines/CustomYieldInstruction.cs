namespace Crema;

/// <summary>A yield instruction that keeps the routine waiting while <see cref="KeepWaiting"/> is true.
/// It is checked once per frame, from the frame after the yield.</summary>
public abstract class CustomYieldInstruction
{
    /// <summary>True while the routine should keep waiting.</summary>
    public abstract bool KeepWaiting { get; }
}
