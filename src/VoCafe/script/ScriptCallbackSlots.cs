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
        () => LuaCallback.Release(ref EventTriggerByLua.eventTriggerEvent),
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
    ];

    /// <summary>Empties every slot, in table order.</summary>
    public static void ReleaseAll()
    {
        foreach (Action release in Releases)
        {
            release();
        }
    }
}
