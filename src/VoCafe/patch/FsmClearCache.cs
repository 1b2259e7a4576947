using System.Collections;
using Crema.Packages;

namespace Vo;

/// <summary>Deletes cached files the current manifest no longer uses, then starts the game whatever the outcome.</summary>
public sealed class FsmClearCache : PatchState
{
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("清理未使用的缓存文件！");
        StartStep(ClearCache());
    }

    private IEnumerator ClearCache()
    {
        CacheCleanup operation = PatchManager.Package.DeleteUnusedCacheFilesAsync();
        yield return operation;
        MoveOn<FsmPatchDone>();
    }
}
