namespace Vo;

/// <summary>Nothing had to be downloaded: go on to the clean-up.</summary>
public sealed class FsmDownloadOver : PatchState
{
    protected override void Enter() => MoveOn<FsmClearCache>();

    protected override void AnnounceFailure(Exception e) => PatchEventDefine.WebFileDownloadFailed.SendEventMessage(string.Empty, e.Message);
}
