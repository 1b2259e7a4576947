using System.Runtime.CompilerServices;
using Crema;
using VoCafe.Script.Binding;

namespace Vo;

/// <summary>
/// Gives the scripts their per-frame tick ("Update"), after-frame tick ("LateUpdate") and physics
/// tick ("FixedUpdate"). The globals are read once, when the script world starts; each tick is
/// guarded, so a failing script logs and is called again the next frame.
/// </summary>
public sealed class LuaUpdater : Behaviour
{
    /// <summary>Filled from the global "Update": (deltaTime, unscaledDeltaTime).</summary>
    public static Action<float, float>? luaUpdate;

    /// <summary>Filled from the global "LateUpdate".</summary>
    public static Action? luaLateUpdate;

    /// <summary>Filled from the global "FixedUpdate": (fixedDeltaTime).</summary>
    public static Action<float>? luaFixedUpdate;

    // The functions behind the slots, called directly so the tick neither allocates nor pays a
    // delegate hop; refreshed whenever a slot is replaced.
    private static readonly SlotFunction<Action<float, float>> UpdateFunction = new();
    private static readonly SlotFunction<Action> LateUpdateFunction = new();
    private static readonly SlotFunction<Action<float>> FixedUpdateFunction = new();

    private static readonly ScriptErrorRepeats UpdateErrors = new("luaUpdate err : ");
    private static readonly ScriptErrorRepeats LateUpdateErrors = new("luaLateUpdate err : ");
    private static readonly ScriptErrorRepeats FixedUpdateErrors = new("luaFixedUpdate err : ");

    /// <summary>Reads the three globals (same as <see cref="Restart"/>).</summary>
    public void OnInit(LuaEnv luaEnv) => Restart(luaEnv);

    /// <summary>Reads the globals "Update", "LateUpdate" and "FixedUpdate" into the slots; a missing
    /// global leaves its slot empty.</summary>
    public void Restart(LuaEnv luaEnv)
    {
        ArgumentNullException.ThrowIfNull(luaEnv);
        Replace(ref luaUpdate, luaEnv.GetGlobal<Action<float, float>>("Update"));
        Replace(ref luaLateUpdate, luaEnv.GetGlobal<Action>("LateUpdate"));
        Replace(ref luaFixedUpdate, luaEnv.GetGlobal<Action<float>>("FixedUpdate"));
    }

    /// <summary>Empties the three slots (the script world is stopping).</summary>
    public void OnDispose() => Release();

    /// <summary>Empties the three slots and releases their functions.</summary>
    internal static void Release()
    {
        LuaCallback.Release(ref luaUpdate);
        LuaCallback.Release(ref luaLateUpdate);
        LuaCallback.Release(ref luaFixedUpdate);
        UpdateFunction.Clear();
        LateUpdateFunction.Clear();
        FixedUpdateFunction.Clear();
        UpdateErrors.Reset();
        LateUpdateErrors.Reset();
        FixedUpdateErrors.Reset();
    }

    protected override void Update() => TickUpdate(Node.World.Timing.DeltaTime, Node.World.Timing.UnscaledDeltaTime);

    protected override void LateUpdate() => TickLateUpdate();

    protected override void FixedUpdate() => TickFixedUpdate(Node.World.Timing.FixedDeltaTime);

    // The ticks run without an exception handler of their own: a handler around the call costs
    // as much as the rest of the host's share, so Lua errors come back as values instead. They
    // are never inlined: a frame makes one call of each, and inlined into a loop of them (a
    // benchmark) the native-call frame would be set up once for the whole loop instead.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void TickUpdate(float deltaTime, float unscaledDeltaTime)
    {
        Action<float, float>? slot = luaUpdate;
        if (slot is null)
        {
            return;
        }
        LuaFunctionRef? function = UpdateFunction.Of(slot);
        if (function is null)
        {
            Invoke(slot, deltaTime, unscaledDeltaTime);
        }
        else if (!function.TryCall(deltaTime, unscaledDeltaTime, out Exception? error))
        {
            UpdateErrors.Fail(error!);
        }
        else if (UpdateErrors.HasPending)
        {
            UpdateErrors.FlushIfDue();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void TickLateUpdate()
    {
        Action? slot = luaLateUpdate;
        if (slot is null)
        {
            return;
        }
        LuaFunctionRef? function = LateUpdateFunction.Of(slot);
        if (function is null)
        {
            Invoke(slot);
        }
        else if (!function.TryCall(out Exception? error))
        {
            LateUpdateErrors.Fail(error!);
        }
        else if (LateUpdateErrors.HasPending)
        {
            LateUpdateErrors.FlushIfDue();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void TickFixedUpdate(float fixedDeltaTime)
    {
        Action<float>? slot = luaFixedUpdate;
        if (slot is null)
        {
            return;
        }
        LuaFunctionRef? function = FixedUpdateFunction.Of(slot);
        if (function is null)
        {
            Invoke(slot, fixedDeltaTime);
        }
        else if (!function.TryCall(fixedDeltaTime, out Exception? error))
        {
            FixedUpdateErrors.Fail(error!);
        }
        else if (FixedUpdateErrors.HasPending)
        {
            FixedUpdateErrors.FlushIfDue();
        }
    }

    // Slots that hold something other than one Lua function (a host delegate, several entries).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Invoke(Action<float, float> slot, float a, float b)
    {
        try
        {
            slot(a, b);
        }
        catch (Exception e)
        {
            UpdateErrors.Fail(e);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Invoke(Action slot)
    {
        try
        {
            slot();
        }
        catch (Exception e)
        {
            LateUpdateErrors.Fail(e);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Invoke(Action<float> slot, float a)
    {
        try
        {
            slot(a);
        }
        catch (Exception e)
        {
            FixedUpdateErrors.Fail(e);
        }
    }

    private static void Replace<T>(ref T? slot, T? value)
        where T : Delegate
    {
        T? old = slot;
        slot = value;
        if (old is not null && !ReferenceEquals(old, value))
        {
            LuaCallback.Release(old);
        }
    }

    /// <summary>Remembers which Lua function a slot's current delegate calls.</summary>
    private sealed class SlotFunction<T>
        where T : Delegate
    {
        private T? seen;
        private LuaFunctionRef? function;

        public LuaFunctionRef? Of(T slot)
        {
            if (!ReferenceEquals(slot, seen))
            {
                seen = slot;
                function = LuaCallback.FunctionOf(slot);
            }
            return function;
        }

        public void Clear()
        {
            seen = null;
            function = null;
        }
    }
}
