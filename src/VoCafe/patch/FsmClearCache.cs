using System.Collections;
using Crema.Packages;

namespace Vo;

/// <summary>Deletes cached files the current manifest no longer uses, then starts the game whatever the outcome.</summary>
public sealed class FsmClearCache : PatchState
{
    protected override void Enter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("清理未使用的缓存文件！");
        StartStep(ClearCache());
    }

    // Cleaning is housekeeping: whatever happens to it, the game starts.
    protected override void AnnounceFailure(Exception e) => MoveOn<FsmPatchDone>();

    private IEnumerator ClearCache()
    {
        CacheCleanup operation = PatchManager.Package.DeleteUnusedCacheFilesAsync();
        yield return operation;
        MoveOn<FsmPatchDone>();
    }
}
