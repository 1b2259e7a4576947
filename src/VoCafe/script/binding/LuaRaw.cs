namespace VoCafe.Script.Binding;

/// <summary>
/// Stack access for raw host functions registered with <see cref="LuaEnv.RegisterRaw"/>.
/// A raw function is an <c>[UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]</c> static
/// method <c>int F(nint state)</c>: it reads its arguments (1-based) with these calls, pushes its
/// results and returns how many it pushed. It must never throw: an exception escaping it ends the
/// process. Bad arguments read as 0 (check <c>IsNumber</c> or use the <c>TryTo</c> reads when that
/// matters) and the function reports trouble through its results instead of raising a Lua error:
/// registered with <see cref="LuaEnv.RegisterCheckedRawMember"/>, it returns <see cref="ArgError"/>
/// and the script's call raises the message.
/// All calls here are leaves that cost a few nanoseconds and allocate nothing.
/// </summary>
public static unsafe class LuaRaw
{
    /// <summary>Number of arguments the function received.</summary>
    public static int ArgCount(nint state) => LuaNative.lua_gettop(state);

    /// <summary>The argument as a float number (integers convert; anything else is 0).</summary>
    public static double ToNumber(nint state, int index) => LuaNative.lua_tonumberx(state, index, null);

    /// <summary>The argument as an integer (floats with an exact integer value convert; else 0).</summary>
    public static long ToInteger(nint state, int index)
    {
        int ok;
        long v = LuaNative.lua_tointegerx(state, index, &ok);
        return ok != 0 ? v : (long)LuaNative.lua_tonumberx(state, index, null);
    }

    /// <summary>The argument as a boolean (Lua truth: only nil and false are false).</summary>
    public static bool ToBoolean(nint state, int index) => LuaNative.lua_toboolean(state, index) != 0;

    /// <summary>The argument as an integer when it is one, or a float or numeric string with an
    /// exact integer value (the rule of Lua's own integer arguments).</summary>
    public static bool TryToInteger(nint state, int index, out long value)
    {
        int ok;
        value = LuaNative.lua_tointegerx(state, index, &ok);
        return ok != 0;
    }

    /// <summary>The argument as a float when it is a number or a numeric string.</summary>
    public static bool TryToNumber(nint state, int index, out double value)
    {
        int ok;
        value = LuaNative.lua_tonumberx(state, index, &ok);
        return ok != 0;
    }

    /// <summary>
    /// Reports a bad argument from a function registered with
    /// <see cref="LuaEnv.RegisterCheckedRawMember"/>: pushes nil and the message
    /// "bad argument #<paramref name="arg"/> to '<paramref name="function"/>' (<paramref name="problem"/>)",
    /// which the registration raises as a Lua error at the caller. Return its result.
    /// </summary>
    public static int ArgError(nint state, int arg, string function, string problem)
    {
        LuaNative.lua_pushnil(state);
        LuaNative.PushString(state, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"bad argument #{arg} to '{function}' ({problem})"));
        return 2;
    }

    /// <summary>Reports that argument <paramref name="arg"/> is not a number (or, when it is a number
    /// and <paramref name="integer"/> is set, not a whole one), as Lua's own functions word it.</summary>
    public static int NumberArgError(nint state, int arg, string function, bool integer) =>
        ArgError(state, arg, function, integer && IsNumber(state, arg)
            ? "number has no integer representation"
            : "number expected, got " + LuaSequences.LuaTypeName(state, arg));

    /// <summary>True when the argument is a number or a string convertible to one.</summary>
    public static bool IsNumber(nint state, int index)
    {
        int ok;
        LuaNative.lua_tonumberx(state, index, &ok);
        return ok != 0;
    }

    /// <summary>The context pointer given to <see cref="LuaEnv.RegisterRaw"/> (0 when none was given).</summary>
    public static nint Context(nint state) => LuaNative.lua_touserdata(state, LuaNative.UpValueIndex(1));

    /// <summary>Pushes a float result.</summary>
    public static void PushNumber(nint state, double value) => LuaNative.lua_pushnumber(state, value);

    /// <summary>Pushes an integer result.</summary>
    public static void PushInteger(nint state, long value) => LuaNative.lua_pushinteger(state, value);

    /// <summary>Pushes a boolean result.</summary>
    public static void PushBoolean(nint state, bool value) => LuaNative.lua_pushboolean(state, value ? 1 : 0);

    /// <summary>Pushes nil.</summary>
    public static void PushNil(nint state) => LuaNative.lua_pushnil(state);
}
