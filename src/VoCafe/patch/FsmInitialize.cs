namespace Vo;

/// <summary>
/// Entered when the player retries a package that did not start. The host loader starts the
/// package before the update runs, so there is nothing to redo here but to look again: the
/// preparation step either finds it running now or asks once more.
/// </summary>
public sealed class FsmInitialize : PatchState
{
    public override void OnEnter() => MoveOn<FsmPatchPrepare>();
}
