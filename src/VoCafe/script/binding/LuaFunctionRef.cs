using System.Runtime.CompilerServices;

namespace VoCafe.Script.Binding;

/// <summary>
/// A Lua function held by the host through a registry reference. The typed <c>Call</c> overloads
/// are the per-frame path: they push the arguments and run a protected call with the binding's
/// traceback handler, allocating nothing. A Lua error surfaces as <see cref="LuaException"/>.
/// Dispose releases the reference; calling afterwards throws <see cref="ObjectDisposedException"/>.
/// Being an NLua function as well, it can be handed to reflected host methods and back to Lua.
/// </summary>
public sealed class LuaFunctionRef : NLua.LuaFunction
{
    /// <summary>Stack height below which a few more slots always fit (see <see cref="Begin"/>).</summary>
    private const int RoomyStack = 24;

    private readonly LuaEnv env;
    // Copies of the environment's state pointer and handler reference, one load away on hot paths.
    private readonly nint state;
    private readonly int handler;
    private bool released;

    internal LuaFunctionRef(LuaEnv env, int reference)
        : base(reference, env.Interpreter)
    {
        this.env = env;
        state = env.State;
        handler = env.HandlerReference;
    }

    /// <summary>True once the reference was released (or its environment disposed).</summary>
    public bool IsReleased => released || env.IsDisposed;

    internal LuaEnv Env => env;

    internal int Reference => _Reference;

    /// <summary>Calls the function without arguments.</summary>
    public void Call()
    {
        int top = BeginCall(2);
        FinishCall(top, 0);
    }

    /// <summary>Calls the function with one number.</summary>
    public void Call(float a)
    {
        int top = BeginCall(3);
        LuaNative.lua_pushnumber(state, a);
        FinishCall(top, 1);
    }

    /// <summary>Calls the function with two numbers (the per-frame tick: delta and unscaled delta).</summary>
    public void Call(float a, float b)
    {
        int top = BeginCall(4);
        nint l = state;
        LuaNative.lua_pushnumber(l, a);
        LuaNative.lua_pushnumber(l, b);
        FinishCall(top, 2);
    }

    /// <summary>Calls the function with one integer (for example a node's instance id).</summary>
    public void Call(int a)
    {
        int top = BeginCall(3);
        LuaNative.lua_pushinteger(state, a);
        FinishCall(top, 1);
    }

    /// <summary>Calls the function with one Lua string made from <paramref name="bytes"/> as they are
    /// (Lua strings are bytes; UTF-8 text arrives as the same string a .NET string would give).</summary>
    public unsafe void Call(ReadOnlySpan<byte> bytes)
    {
        int top = BeginCall(3);
        fixed (byte* p = bytes)
        {
            LuaNative.lua_pushlstring(state, p, (nuint)bytes.Length);
        }
        FinishCall(top, 1);
    }

    /// <summary>
    /// Calls the function without arguments and reports failure instead of throwing: false with
    /// the Lua error (or why the call could not be made) in <paramref name="error"/>. The per-frame
    /// path: a caller that must survive script errors needs no exception handler around it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryCall(out Exception? error)
    {
        if (!TryBegin(2, out int top, out error))
        {
            return false;
        }
        return TryFinish(top, 0, out error);
    }

    /// <summary>Calls the function with one number; see <see cref="TryCall(out Exception?)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryCall(float a, out Exception? error)
    {
        if (!TryBegin(3, out int top, out error))
        {
            return false;
        }
        LuaNative.lua_pushnumber(state, a);
        return TryFinish(top, 1, out error);
    }

    /// <summary>Calls the function with two numbers; see <see cref="TryCall(out Exception?)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryCall(float a, float b, out Exception? error)
    {
        if (!TryBegin(4, out int top, out error))
        {
            return false;
        }
        LuaNative.lua_pushnumber(state, a);
        LuaNative.lua_pushnumber(state, b);
        return TryFinish(top, 2, out error);
    }

    /// <summary>
    /// Calls the function with any arguments (converted as the reflection bridge converts them)
    /// and returns all its results.
    /// </summary>
    public object?[] Invoke(params object?[] args)
    {
        int top = Begin(args.Length + 2);
        try
        {
            foreach (object? a in args)
            {
                LuaValues.PushObject(env, env.State, a);
            }
        }
        catch
        {
            LuaNative.lua_settop(env.State, top);
            throw;
        }
        if (env.ProtectedCall(args.Length, -1, top + 1) != LuaNative.StatusOk)
        {
            env.ThrowError(top);
        }
        return env.TakeResults(top);
    }

    /// <summary>Pushes the handler and the function; returns the stack top to restore.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Begin(int slots)
    {
        if (released)
        {
            ThrowReleased();
        }
        env.ThrowIfUnusable();
        nint l = env.State;
        int top = LuaNative.lua_gettop(l);
        // A Lua stack never shrinks below twice LUA_MINSTACK (40 slots), so a call made near the
        // bottom (every per-frame call) needs no check; deeper ones ask for room.
        if (top + slots > RoomyStack && LuaNative.lua_checkstack(l, slots) == 0)
        {
            ThrowStackFull();
        }
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, env.HandlerReference);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _Reference);
        return top;
    }

    // Calls without results made from the host's own frame find the traceback handler already in
    // its slot, and the protected call leaves the stack where it was by itself: only the function
    // and its arguments are pushed. The top is still read, for the room check and the error path.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginCall(int slots)
    {
        if (!released && env.IsAtBaseHere)
        {
            nint l = state;
            int top = LuaNative.lua_gettop(l);
            if (top >= LuaEnv.HandlerSlot)
            {
                if (top + slots > RoomyStack && LuaNative.lua_checkstack(l, slots) == 0)
                {
                    ThrowStackFull();
                }
                LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _Reference);
                return FromBase + top;
            }
        }
        return Begin(slots);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void FinishCall(int top, int argCount)
    {
        if (top >= 0)
        {
            Finish(top, argCount, 0);
        }
        else if (env.ProtectedCall(argCount, 0, LuaEnv.HandlerSlot) != LuaNative.StatusOk)
        {
            env.ThrowError(top - FromBase);
        }
    }

    // A begun call that uses the handler slot carries its top as FromBase + top (always negative).
    private const int FromBase = int.MinValue;

    /// <summary>Drops what a call begun with <see cref="BeginCall"/> pushed (an argument failed to convert).</summary>
    internal void Abandon(int top) => LuaNative.lua_settop(state, top < 0 ? top - FromBase : top);

    // The per-frame path is inlined into its caller with nothing else: everything off it (a call
    // from inside Lua, another thread) is a call of its own, so the caller's frame stays small.
    // At the base of the host's frame the stack holds the handler alone, so the top is known and
    // never read: the function and at most two arguments always fit (Lua keeps spare slots above
    // any top), and the protected call leaves the top where it found it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryBegin(int slots, out int top, out Exception? error)
    {
        if (!released && env.IsAtBaseHere)
        {
            LuaNative.lua_rawgeti(state, LuaNative.RegistryIndex, _Reference);
            top = KnownTop;
            error = null;
            return true;
        }
        return TryBeginOffBase(slots, out top, out error);
    }

    // The top of a call begun at the base without reading it.
    private const int KnownTop = int.MinValue + int.MaxValue / 2;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool TryBeginOffBase(int slots, out int top, out Exception? error)
    {
        nint l = state;
        if (released || !env.IsUsableHere)
        {
            top = 0;
            error = released ? ReleasedError() : env.UnusableError();
            return false;
        }
        top = LuaNative.lua_gettop(l);
        if (top + slots > RoomyStack && LuaNative.lua_checkstack(l, slots) == 0)
        {
            error = new InvalidOperationException("The Lua stack cannot grow any further.");
            return false;
        }
        if (env.IsAtBaseHere && top >= LuaEnv.HandlerSlot)
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _Reference);
            top += FromBase;
        }
        else
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, handler);
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _Reference);
        }
        error = null;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryFinish(int top, int argCount, out Exception? error)
    {
        if (top < 0)
        {
            if (env.ProtectedCall(argCount, 0, LuaEnv.HandlerSlot) != LuaNative.StatusOk)
            {
                error = TakeBaseError(top);
                return false;
            }
            error = null;
            return true;
        }
        return TryFinishOffBase(top, argCount, out error);
    }

    // A failed call leaves its error alone where the function was.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private LuaException TakeBaseError(int top) =>
        env.TakeError(top == KnownTop ? LuaNative.lua_gettop(state) - 1 : top - FromBase);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool TryFinishOffBase(int top, int argCount, out Exception? error)
    {
        if (env.ProtectedCall(argCount, 0, top + 1) != LuaNative.StatusOk)
        {
            error = env.TakeError(top);
            return false;
        }
        LuaNative.lua_settop(state, top);
        error = null;
        return true;
    }

    private static ObjectDisposedException ReleasedError() =>
        new(nameof(LuaFunctionRef), "The Lua function behind this callback was released.");

    /// <summary>Runs the protected call; with no results wanted the stack is back at <paramref name="top"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Finish(int top, int argCount, int resultCount)
    {
        nint l = env.State;
        int status = env.ProtectedCall(argCount, resultCount, top + 1);
        if (status != LuaNative.StatusOk)
        {
            env.ThrowError(top);
        }
        if (resultCount == 0)
        {
            LuaNative.lua_settop(l, top);
        }
    }

    public override void Dispose(bool disposeManagedResources)
    {
        released = true;
        base.Dispose(disposeManagedResources);
    }

    public override string ToString() => released ? "function (released)" : "function";

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowStackFull() =>
        throw new InvalidOperationException("The Lua stack cannot grow any further.");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowReleased() =>
        throw new ObjectDisposedException(nameof(LuaFunctionRef), "The Lua function behind this callback was released.");
}
