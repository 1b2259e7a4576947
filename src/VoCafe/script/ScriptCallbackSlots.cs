using Crema.Pooling;
using VoCafe.Script.Binding;

namespace Vo;

/// <summary>
/// Every static slot through which framework code holds a script function. When the script world
/// stops, each is emptied and its function released, so nothing calls into a world being torn
/// down. A class that adds such a slot adds one line here, in this order.
/// </summary>
internal static class ScriptCallbackSlots
{
    private static readonly Action[] Releases =
    [
        () => LuaCallback.Release(ref Main.onApplicationFocusHandle),
        () => LuaCallback.Release(ref Main.OnBackHandler),
        () => LuaCallback.Release(ref AsseterByLua.LuaCallBack),
        LuaComponent.Release,
        UIGoTable.Release,
        VoUINavigation.Release,
        () => LuaCallback.Release(ref VoButton.VoButtonPointerClickEvent),
        () => LuaCallback.Release(ref VoText.VoTextLanguageEvent),
        () => LuaCallback.Release(ref InputEventInformCallBack.inputEventHandler),
        () => LuaCallback.Release(ref RectGuide.ClickGuideMaskCallBack),
        () => LuaCallback.Release(ref VoUIBG.captureScreenshotCallBack),
        VoTabGroup.ReleaseAll,
        CanvasAdaptation.ReleaseScriptListeners,
        () =>
        {
            LuaCallback.Release(ref Crema.UI.RecyclingView.OnItemReturned);
            Crema.UI.RecyclingView.ClearAllItemSources(LuaCallback.Release);
        },
        () => PoolDirectory.Release().ForEach(LuaCallback.Release),
        () => LuaCallback.Release(ref EventTriggerByLua.eventTriggerEvent),
        () =>
        {
            LuaCallback.Release(ref SceneObj.LuaLoadModelOverCallBack);
            LuaCallback.Release(ref SceneObj.GetRoleToStrFunc);
        },
        () => LuaCallback.Release(ref MoveComponment.OnMoveOver),
        () =>
        {
            LuaCallback.Release(ref VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerEnterEvent);
            LuaCallback.Release(ref VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerExitEvent);
        },
        // The source tags' collectors and the builder's own request stay: dropping them would
        // leave every rebuild after a restart without sources. Only script functions go.
        () =>
        {
            ReleaseScriptEntries(ref VoNavMeshBuilder.OnGetNavMeshSourcesEvent);
            ReleaseScriptEntries(ref VoNavMeshBuilder.OnUpdateNavMeshEvent);
        },
        () =>
        {
            LuaCallback.Release(ref Client.mOnReceiveUdpMsg);
            LuaCallback.Release(ref Client.mOnReceiveTcpMsg);
            LuaCallback.Release(ref Client.mOnConnectSuccess);
            LuaCallback.Release(ref Client.mOnDisConnect);
        },
        () =>
        {
            LuaCallback.Release(ref NetManager.NetManagerConnectCallBack);
            LuaCallback.Release(ref NetManager.NetManagerReceiveCallBack);
        },
        () =>
        {
            LuaCallback.Release(ref HTTPLoader.httpCallBackSucceed);
            LuaCallback.Release(ref HTTPLoader.httpCallBackFail);
            HTTPLoader.ReleaseCallbacks();
        },
        () => LuaCallback.Release(ref SDK.SDKManager.LuaSDKMessage),
        MinigameScriptCallbacks.Release,
        () =>
        {
            // The asset proxy installs these for the host; only a script's replacement is emptied.
            if (LuaCallback.IsLuaFunction(AudioManager.LoadAudioSource))
            {
                LuaCallback.Release(ref AudioManager.LoadAudioSource);
            }
            if (LuaCallback.IsLuaFunction(AudioManager.UnLoadAudioSource))
            {
                LuaCallback.Release(ref AudioManager.UnLoadAudioSource);
            }
        },
        AnimationCallbackSlots.ReleaseAll,
    ];

    /// <summary>Removes and releases the entries of <paramref name="slot"/> that call script functions.</summary>
    private static void ReleaseScriptEntries<T>(ref T? slot)
        where T : Delegate
    {
        if (slot is null)
        {
            return;
        }
        foreach (Delegate entry in slot.GetInvocationList())
        {
            if (LuaCallback.IsLuaFunction(entry))
            {
                slot = (T?)Delegate.Remove(slot, entry);
                LuaCallback.Release(entry);
            }
        }
    }

    /// <summary>Empties every slot, in table order.</summary>
    public static void ReleaseAll()
    {
        foreach (Action release in Releases)
        {
            release();
        }
    }
}
