/*
 * Carries a Lua function reference as the bound instance of a host delegate, so that invoking the
 * delegate runs one of the methods here. Each method opens the call, pushes its arguments in order
 * and finishes the call; a push that throws has the call undone and the exception passed on. The A
 * methods pair BeginCall with Abandon and FinishCall, while the F methods pair Begin with
 * lua_settop, Finish and TakeResult. LuaCallbackFactory finds the methods by letter and arity, so
 * their names and the order of their type parameters must stay as they are.
 */
namespace VoCafe.Script.Binding;

/// <summary>
/// The target object of a host delegate made from a Lua function. One generic method per arity
/// (A = no result, F = one result) matches any delegate signature without ref/out parameters;
/// arguments are pushed without boxing where their type allows. The calls without a result (the
/// listeners and per-frame callbacks the host holds) take <see cref="LuaFunctionRef"/>'s fast path:
/// called from the host's own frame they push only the function and its arguments.
/// </summary>
internal sealed class LuaCallbackTarget
{
    /// <summary>
    /// The target keeps the reference but does not free it itself; LuaCallback.Release reaches it
    /// through the delegate's Target and disposes it.
    /// </summary>
    public LuaCallbackTarget(LuaFunctionRef function)
    {
        Function = function;
    }

    /// <summary>
    /// Set once, so a delegate stays tied to the same Lua function. LuaCallback.FunctionOf hands
    /// out this very object, and disposing it there also ends the delegate's use.
    /// </summary>
    public LuaFunctionRef Function { get; }

    /// <summary>
    /// The factory tests this limit before it builds a method name. Raising it to 9 needs an A9 and
    /// an F9 too, or the lookup by name finds nothing.
    /// </summary>
    public const int MaxArity = 8;

    public void A0()
    {
        LuaFunctionRef f = Function;
        // The number passed is the argument count plus two, here and in the other methods: 2 for
        // none, 3 for one, 10 for eight.
        int top = f.BeginCall(2);
        f.FinishCall(top, 0);
    }

    /// <summary>
    /// TResult has no constraint, so the question mark only marks a possible null. For
    /// Func&lt;int&gt; the method returns int, not a nullable int, and so still fits the delegate.
    /// </summary>
    public TResult? F0<TResult>()
    {
        LuaFunctionRef f = Function;
        int top = f.Begin(2);
        f.Finish(top, 0, 1);
        // TakeResult reads slot top + 2 and sets the stack back to top even if the conversion
        // throws. With top at 5, the value comes from slot 7.
        return f.Env.TakeResult<TResult>(top);
    }

    /// <summary>
    /// Closed over the delegate's own parameter type: Action&lt;int&gt; runs A1&lt;int&gt;, so the
    /// value reaches LuaValues.Push as an int and not as an object.
    /// </summary>
    public void A1<T1>(T1 a1)
    {
        LuaFunctionRef f = Function;
        // Stays outside the try, because the catch needs the top that this call returns.
        int top = f.BeginCall(3);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            LuaValues.Push(env, l, a1);
        }
        catch
        {
            // A call opened with BeginCall is given up through Abandon, where the F methods reset
            // the stack themselves.
            f.Abandon(top);
            throw;
        }
        // The count must equal the number of pushes above, since Lua finds the function just below
        // that many arguments.
        f.FinishCall(top, 1);
    }

    public TResult? F1<T1, TResult>(T1 a1)
    {
        LuaFunctionRef f = Function;
        // Begin and not BeginCall: TakeResult counts on the message handler at top + 1 with the
        // result above it, and the fast path may leave the handler out.
        int top = f.Begin(3);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            LuaValues.Push(env, l, a1);
        }
        catch
        {
            // Drops all that was put on the stack since Begin; otherwise each failed conversion
            // would leave values behind.
            LuaNative.lua_settop(l, top);
            throw;
        }
        f.Finish(top, 1, 1);
        return f.Env.TakeResult<TResult>(top);
    }

    public void A2<T1, T2>(T1 a1, T2 a2)
    {
        LuaFunctionRef f = Function;
        int top = f.BeginCall(4);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            // Push order is argument order: the value pushed first becomes the Lua function's
            // first parameter.
            LuaValues.Push(env, l, a1);
            LuaValues.Push(env, l, a2);
        }
        catch
        {
            // If a2 fails, a1 is already on the stack and has to go as well.
            f.Abandon(top);
            throw;
        }
        f.FinishCall(top, 2);
    }

    public TResult? F2<T1, T2, TResult>(T1 a1, T2 a2)
    {
        LuaFunctionRef f = Function;
        int top = f.Begin(4);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            LuaValues.Push(env, l, a1);
            LuaValues.Push(env, l, a2);
        }
        catch
        {
            LuaNative.lua_settop(l, top);
            throw;
        }
        // Two arguments and one result; TakeResult reads a single slot, so the result count stays
        // 1 whatever the arity.
        f.Finish(top, 2, 1);
        return f.Env.TakeResult<TResult>(top);
    }

    public void A3<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        LuaFunctionRef f = Function;
        int top = f.BeginCall(5);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            LuaValues.Push(env, l, a1);
            LuaValues.Push(env, l, a2);
            LuaValues.Push(env, l, a3);
        }
        catch
        {
            f.Abandon(top);
            throw;
        }
        // Comes after the try, so the catch above deals only with arguments that could not be
        // pushed.
        f.FinishCall(top, 3);
    }

    public TResult? F3<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        LuaFunctionRef f = Function;
        int top = f.Begin(5);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            LuaValues.Push(env, l, a1);
            LuaValues.Push(env, l, a2);
            LuaValues.Push(env, l, a3);
        }
        catch
        {
            LuaNative.lua_settop(l, top);
            throw;
        }
        f.Finish(top, 3, 1);
        return f.Env.TakeResult<TResult>(top);
    }

    public void A4<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        LuaFunctionRef f = Function;
        int top = f.BeginCall(6);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            LuaValues.Push(env, l, a1);
            LuaValues.Push(env, l, a2);
            LuaValues.Push(env, l, a3);
            LuaValues.Push(env, l, a4);
        }
        catch
        {
            f.Abandon(top);
            throw;
        }
        f.FinishCall(top, 4);
    }

    /// <summary>
    /// Five type arguments for four parameters: the factory appends the result type, which must
    /// therefore remain the last one here.
    /// </summary>
    public TResult? F4<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        LuaFunctionRef f = Function;
        int top = f.Begin(6);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            LuaValues.Push(env, l, a1);
            LuaValues.Push(env, l, a2);
            LuaValues.Push(env, l, a3);
            LuaValues.Push(env, l, a4);
        }
        catch
        {
            LuaNative.lua_settop(l, top);
            throw;
        }
        f.Finish(top, 4, 1);
        return f.Env.TakeResult<TResult>(top);
    }

    public void A5<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        LuaFunctionRef f = Function;
        int top = f.BeginCall(7);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            LuaValues.Push(env, l, a1);
            LuaValues.Push(env, l, a2);
            LuaValues.Push(env, l, a3);
            LuaValues.Push(env, l, a4);
            LuaValues.Push(env, l, a5);
        }
        catch
        {
            f.Abandon(top);
            throw;
        }
        f.FinishCall(top, 5);
    }

    public TResult? F5<T1, T2, T3, T4, T5, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        LuaFunctionRef f = Function;
        int top = f.Begin(7);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            LuaValues.Push(env, l, a1);
            LuaValues.Push(env, l, a2);
            LuaValues.Push(env, l, a3);
            LuaValues.Push(env, l, a4);
            LuaValues.Push(env, l, a5);
        }
        catch
        {
            LuaNative.lua_settop(l, top);
            throw;
        }
        // An exception from here skips the catch above and TakeResult below, so this method does
        // no stack clean-up for it.
        f.Finish(top, 5, 1);
        return f.Env.TakeResult<TResult>(top);
    }

    public void A6<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        LuaFunctionRef f = Function;
        int top = f.BeginCall(8);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            LuaValues.Push(env, l, a1);
            LuaValues.Push(env, l, a2);
            LuaValues.Push(env, l, a3);
            LuaValues.Push(env, l, a4);
            LuaValues.Push(env, l, a5);
            LuaValues.Push(env, l, a6);
        }
        catch
        {
            f.Abandon(top);
            throw;
        }
        f.FinishCall(top, 6);
    }

    public TResult? F6<T1, T2, T3, T4, T5, T6, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        LuaFunctionRef f = Function;
        int top = f.Begin(8);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            LuaValues.Push(env, l, a1);
            LuaValues.Push(env, l, a2);
            LuaValues.Push(env, l, a3);
            LuaValues.Push(env, l, a4);
            LuaValues.Push(env, l, a5);
            LuaValues.Push(env, l, a6);
        }
        catch
        {
            LuaNative.lua_settop(l, top);
            throw;
        }
        f.Finish(top, 6, 1);
        return f.Env.TakeResult<TResult>(top);
    }

    public void A7<T1, T2, T3, T4, T5, T6, T7>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        LuaFunctionRef f = Function;
        int top = f.BeginCall(9);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            LuaValues.Push(env, l, a1);
            LuaValues.Push(env, l, a2);
            LuaValues.Push(env, l, a3);
            LuaValues.Push(env, l, a4);
            LuaValues.Push(env, l, a5);
            LuaValues.Push(env, l, a6);
            LuaValues.Push(env, l, a7);
        }
        catch
        {
            f.Abandon(top);
            throw;
        }
        f.FinishCall(top, 7);
    }

    public TResult? F7<T1, T2, T3, T4, T5, T6, T7, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        LuaFunctionRef f = Function;
        int top = f.Begin(9);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            LuaValues.Push(env, l, a1);
            LuaValues.Push(env, l, a2);
            LuaValues.Push(env, l, a3);
            LuaValues.Push(env, l, a4);
            LuaValues.Push(env, l, a5);
            LuaValues.Push(env, l, a6);
            LuaValues.Push(env, l, a7);
        }
        catch
        {
            LuaNative.lua_settop(l, top);
            throw;
        }
        f.Finish(top, 7, 1);
        return f.Env.TakeResult<TResult>(top);
    }

    /// <summary>
    /// The largest delegate without a result that the factory accepts; a ninth parameter is refused
    /// before any lookup.
    /// </summary>
    public void A8<T1, T2, T3, T4, T5, T6, T7, T8>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        LuaFunctionRef f = Function;
        int top = f.BeginCall(10);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            LuaValues.Push(env, l, a1);
            LuaValues.Push(env, l, a2);
            LuaValues.Push(env, l, a3);
            LuaValues.Push(env, l, a4);
            LuaValues.Push(env, l, a5);
            LuaValues.Push(env, l, a6);
            LuaValues.Push(env, l, a7);
            LuaValues.Push(env, l, a8);
        }
        catch
        {
            f.Abandon(top);
            throw;
        }
        f.FinishCall(top, 8);
    }

    public TResult? F8<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        LuaFunctionRef f = Function;
        int top = f.Begin(10);
        LuaEnv env = f.Env;
        nint l = env.State;
        try
        {
            LuaValues.Push(env, l, a1);
            LuaValues.Push(env, l, a2);
            LuaValues.Push(env, l, a3);
            LuaValues.Push(env, l, a4);
            LuaValues.Push(env, l, a5);
            LuaValues.Push(env, l, a6);
            LuaValues.Push(env, l, a7);
            LuaValues.Push(env, l, a8);
        }
        catch
        {
            LuaNative.lua_settop(l, top);
            throw;
        }
        // The 8 must follow any change to the pushes above, just as the 10 given to Begin must.
        f.Finish(top, 8, 1);
        return f.Env.TakeResult<TResult>(top);
    }
}
