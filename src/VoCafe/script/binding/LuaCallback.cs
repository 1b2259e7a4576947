namespace VoCafe.Script.Binding;

/// <summary>
/// Releasing host delegates that call Lua functions. A delegate made by the binding (read from a
/// global, or assigned by a script to a static callback slot) owns a registry reference until it
/// is released; releasing it frees the reference at once instead of waiting for the host
/// collector. Delegates made by the reflection bridge for other members are released as well.
/// </summary>
public static class LuaCallback
{
    /// <summary>True when at least one entry of <paramref name="callback"/> calls a Lua function.</summary>
    public static bool IsLuaFunction(Delegate? callback)
    {
        if (callback is null)
        {
            return false;
        }
        foreach (Delegate d in callback.GetInvocationList())
        {
            if (d.Target is LuaCallbackTarget or NLua.Method.LuaDelegate)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The Lua function behind a callback made by the binding from one function, or null
    /// (a host method, a bridged delegate, or several entries). Hot paths call it directly with
    /// <see cref="LuaFunctionRef.Call()"/> and its typed overloads.</summary>
    public static LuaFunctionRef? FunctionOf(Delegate? callback) =>
        callback is not null && callback.Target is LuaCallbackTarget target && callback.HasSingleTarget
            ? target.Function
            : null;

    /// <summary>Releases the Lua functions behind <paramref name="callback"/>; host entries are left alone.
    /// Invoking a released callback throws <see cref="ObjectDisposedException"/>.</summary>
    public static void Release(Delegate? callback)
    {
        if (callback is null)
        {
            return;
        }
        foreach (Delegate d in callback.GetInvocationList())
        {
            switch (d.Target)
            {
                case LuaCallbackTarget target:
                    target.Function.Dispose();
                    break;
                case NLua.Method.LuaDelegate bridged:
                    bridged.Function?.Dispose();
                    break;
            }
        }
    }

    /// <summary>Empties a callback slot and releases the Lua functions it held.</summary>
    public static void Release<T>(ref T? slot)
        where T : Delegate
    {
        T? old = slot;
        slot = null;
        Release(old);
    }
}
