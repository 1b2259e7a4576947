using Crema.Diagnostics;

namespace Vo;

/// <summary>The update is over: start the game (once per run of the update).</summary>
public sealed class FsmPatchDone : PatchState
{
    protected override void Enter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("开始游戏！");
        if (!Manager.TryMarkGameStarted())
        {
            EngineLog.Warning("FsmPatchDone: the game was already started by this update");
            return;
        }
        GameCoreManager.Instance.OnInitialized();
    }

    // The services start inside; a fault there is theirs to report (it is logged), and running
    // the update again would not mend it.
    protected override void AnnounceFailure(Exception e)
    {
    }
}
