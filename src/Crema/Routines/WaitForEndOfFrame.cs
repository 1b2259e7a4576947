namespace Crema;

/// <summary>Yield from a routine to continue at the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance; the instruction carries no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
