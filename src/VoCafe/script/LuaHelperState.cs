using Crema.EventSystems;

namespace EngineUtils;

/// <summary>What <see cref="LuaHelper"/> keeps for one world (a world service): the event system
/// that <see cref="LuaHelper.CloseInput"/> switched off, the scripts' flags and the last
/// <see cref="LuaHelper.DebugTime"/> mark.</summary>
internal sealed class LuaHelperState
{
    public EventSystem? ClosedEventSystem { get; set; }

    public bool IsInputClosed { get; set; }

    public bool IsRestartMarked { get; set; }

    public bool IsSimulateWeakNet { get; set; }

    public float PrevTime { get; set; }
}
