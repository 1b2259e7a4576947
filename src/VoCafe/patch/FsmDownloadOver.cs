namespace Vo;

/// <summary>Nothing had to be downloaded: go on to the clean-up.</summary>
public sealed class FsmDownloadOver : PatchState
{
    public override void OnEnter() => MoveOn<FsmClearCache>();
}
