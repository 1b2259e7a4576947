namespace Crema;

/// <summary>Waits until the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition) : CustomYieldInstruction
{
    /// <inheritdoc />
    public override bool KeepWaiting => !condition();
}
