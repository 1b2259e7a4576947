namespace Crema;

/// <summary>Waits while the condition is true.</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    /// <inheritdoc />
    public override bool KeepWaiting => condition();
}
