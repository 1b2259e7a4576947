using Crema.Diagnostics;

namespace Vo;

/// <summary>The update is over: start the game (once per run of the update).</summary>
public sealed class FsmPatchDone : PatchState
{
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("开始游戏！");
        if (!Manager.TryMarkGameStarted())
        {
            EngineLog.Warning("FsmPatchDone: the game was already started by this update");
            return;
        }
        GameCoreManager.Instance.OnInitialized();
    }
}
