using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace VoCafe.Script.Binding;

// Protected calls, results, errors and the bridge crossings shared by the public operations.
public sealed unsafe partial class LuaEnv
{
    /// <summary>Checks the environment, makes room and pushes the message handler; returns the top to restore.</summary>
    internal int BeginProtected(int slots)
    {
        ThrowIfUnusable();
        nint l = State;
        int top = LuaNative.lua_gettop(l);
        if (LuaNative.lua_checkstack(l, slots + 1) == 0)
        {
            throw new InvalidOperationException("The Lua stack cannot grow any further.");
        }
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, HandlerReference);
        return top;
    }

    /// <summary>Leaves the value at <paramref name="path"/> under <paramref name="rootReference"/> at top + 2.</summary>
    internal int WalkPath(int rootReference, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int top = BeginProtected(4);
        nint l = State;
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, getPathReference);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, rootReference);
        LuaNative.PushString(l, path);
        if (ProtectedCall(2, 1, top + 1) != LuaNative.StatusOk)
        {
            ThrowError(top);
        }
        return top;
    }

    internal T? GetPath<T>(int rootReference, string path)
    {
        int top = WalkPath(rootReference, path);
        return TakeResult<T>(top);
    }

    internal void SetPath(int rootReference, string path, object? value)
    {
        ArgumentNullException.ThrowIfNull(path);
        int top = BeginProtected(5);
        nint l = State;
        try
        {
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, setPathReference);
            LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, rootReference);
            LuaNative.PushString(l, path);
            LuaValues.PushObject(this, l, value);
        }
        catch
        {
            LuaNative.lua_settop(l, top);
            throw;
        }
        if (ProtectedCall(3, 0, top + 1) != LuaNative.StatusOk)
        {
            ThrowError(top);
        }
        LuaNative.lua_settop(l, top);
    }

    /// <summary>Reads the single result above the handler at top + 1, then restores the stack.</summary>
    internal T? TakeResult<T>(int top)
    {
        try
        {
            return LuaValues.Read<T>(this, State, top + 2);
        }
        finally
        {
            LuaNative.lua_settop(State, top);
        }
    }

    /// <summary>Reads every result above the handler at top + 1, then restores the stack.</summary>
    internal object?[] TakeResults(int top)
    {
        nint l = State;
        try
        {
            int count = LuaNative.lua_gettop(l) - (top + 1);
            if (count <= 0)
            {
                return [];
            }
            var results = new object?[count];
            for (int i = 0; i < count; i++)
            {
                results[i] = LuaValues.ReadAs(this, l, top + 2 + i, typeof(object));
            }
            return results;
        }
        finally
        {
            LuaNative.lua_settop(l, top);
        }
    }

    /// <summary>Turns the handler's result on top of the stack into an exception and restores the stack.</summary>
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void ThrowError(int top) => throw TakeError(top);

    [DoesNotReturn]
    private void ThrowLoadError(int top)
    {
        string message = LuaNative.ToString(State, -1) ?? "the chunk could not be loaded";
        LuaNative.lua_settop(State, top);
        throw new LuaException(message);
    }

    internal LuaException TakeError(int top)
    {
        nint l = State;
        int at = LuaNative.lua_gettop(l);
        string message;
        string trace = string.Empty;
        Exception? inner = null;
        try
        {
            if (LuaNative.lua_type(l, at) == LuaNative.TypeTable)
            {
                LuaNative.lua_rawgeti(l, at, 1);
                message = LuaNative.ToString(l, -1) ?? "(error)";
                LuaNative.lua_rawgeti(l, at, 2);
                trace = (LuaNative.ToString(l, -1) ?? string.Empty).TrimStart('\n');
                if (LuaNative.lua_rawgeti(l, at, 3) == LuaNative.TypeUserData)
                {
                    inner = ReadBridged(l, -1) as Exception;
                }
            }
            else
            {
                message = LuaNative.ToString(l, at) ?? "(error object)";
            }
        }
        finally
        {
            LuaNative.lua_settop(l, top);
        }
        if (inner is not null)
        {
            string where = inner is NLua.Exceptions.LuaScriptException s ? s.Source ?? string.Empty : string.Empty;
            inner = Unwrap(inner);
            message = where + inner.Message;
        }
        return new LuaException(message, trace, inner);
    }

    // The bridge wraps a host exception thrown inside a call from Lua; show the host's own one.
    private static Exception Unwrap(Exception e)
    {
        while (e.InnerException is not null
            && (e is TargetInvocationException || e is NLua.Exceptions.LuaScriptException { IsNetException: true }))
        {
            e = e.InnerException;
        }
        return e;
    }

    internal LuaFunctionRef NewFunctionRef(nint l, int idx)
    {
        LuaNative.lua_pushvalue(l, idx);
        return new LuaFunctionRef(this, LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
    }

    internal LuaTableRef NewTableRef(nint l, int idx)
    {
        LuaNative.lua_pushvalue(l, idx);
        return new LuaTableRef(this, LuaNative.luaL_ref(l, LuaNative.RegistryIndex));
    }

    /// <summary>Pushes a host object through the bridge onto <paramref name="l"/> (the main thread or a coroutine).</summary>
    internal void PushBridged(nint l, object value)
    {
        // The bridge works on the main thread's stack; a coroutine's value crosses over by xmove,
        // which does not grow the receiving stack itself.
        LuaNative.lua_checkstack(State, 2);
        LuaNative.lua_checkstack(l, 2);
        interpreter.Push(value);
        if (l != State)
        {
            LuaNative.lua_xmove(State, l, 1);
        }
    }

    /// <summary>Converts the value at <paramref name="idx"/> of <paramref name="l"/> through the bridge.</summary>
    internal object? ReadBridged(nint l, int idx)
    {
        LuaNative.lua_checkstack(State, 2);
        LuaNative.lua_checkstack(l, 2);
        LuaNative.lua_pushvalue(l, idx);
        if (l != State)
        {
            LuaNative.lua_xmove(l, State, 1);
        }
        return interpreter.Pop();
    }
}
