/*
 * Converts single values in both directions between host types and Lua stack slots. Push and Read
 * test T for the common primitives and handle them without boxing, handing the rest to PushObject
 * and ReadAs, which work on run-time types. ReadAs settles nil, strings, bytes, functions and
 * tables itself; what remains is read through the environment's bridge and fitted to the requested
 * type by Coerce.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace VoCafe.Script.Binding;

/// <summary>
/// Moves values between the host and the Lua stack. Numbers, booleans, strings and the binding's
/// own references are pushed directly (the generic overloads do it without boxing); every other
/// object goes through the reflection bridge, which exposes it with its run-time type.
/// </summary>
internal static unsafe class LuaValues
{
    /// <summary>
    /// For a value type T the JIT resolves these typeof tests at compile time, so only the matching
    /// branch remains. Each Unsafe.As merely reinterprets the bits, which is valid only because the
    /// test above it proved the exact type.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaEnv env, nint l, T value)
    {
        if (typeof(T) == typeof(float))
        {
            LuaNative.lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            LuaNative.lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            LuaNative.lua_pushinteger(l, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            LuaNative.lua_pushinteger(l, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            LuaNative.lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else
        {
            PushObject(env, l, value);
        }
    }

    public static void PushObject(LuaEnv env, nint l, object? value)
    {
        // A boxed value matches only its exact type, so a short, a decimal or an enum goes to the
        // bridge rather than to a number case.
        switch (value)
        {
            case null:
                LuaNative.lua_pushnil(l);
                break;
            case string s:
                LuaNative.PushString(l, s);
                break;
            case byte[] bytes:
                // Bytes are Lua strings to scripts (a host array would need host calls to read).
                LuaNative.PushBytes(l, bytes);
                break;
            case bool b:
                LuaNative.lua_pushboolean(l, b ? 1 : 0);
                break;
            case int i:
                LuaNative.lua_pushinteger(l, i);
                break;
            case long n:
                LuaNative.lua_pushinteger(l, n);
                break;
            case float f:
                LuaNative.lua_pushnumber(l, f);
                break;
            case double d:
                LuaNative.lua_pushnumber(l, d);
                break;
            // A reference number has meaning only in the registry of its own environment. One from
            // another environment fails the guard and is bridged as an ordinary object.
            case LuaTableRef t when t.Env == env:
                PushReference(l, t.Reference, t.IsReleased);
                break;
            case LuaFunctionRef f when f.Env == env:
                PushReference(l, f.Reference, f.IsReleased);
                break;
            default:
                env.PushBridged(l, value);
                break;
        }
    }

    private static void PushReference(nint l, int reference, bool released)
    {
        // Lua may reuse a freed registry slot, so pushing a released reference could deliver an
        // unrelated value; it is refused before anything is pushed.
        if (released)
        {
            throw new ObjectDisposedException("Lua reference", "A released Lua table or function cannot be passed to Lua.");
        }
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, reference);
    }

    /// <summary>Reads the value at <paramref name="idx"/> as <typeparamref name="T"/>; nil reads as default.</summary>
    public static T? Read<T>(LuaEnv env, nint l, int idx)
    {
        if (typeof(T) == typeof(float))
        {
            // With null for the success flag, a value that is not convertible reads as 0, while a
            // numeric string such as "2.5" reads as 2.5.
            float f = (float)LuaNative.lua_tonumberx(l, idx, null);
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(double))
        {
            double d = LuaNative.lua_tonumberx(l, idx, null);
            return Unsafe.As<double, T>(ref d);
        }
        if (typeof(T) == typeof(int))
        {
            int i = (int)LuaRaw.ToInteger(l, idx);
            return Unsafe.As<int, T>(ref i);
        }
        if (typeof(T) == typeof(long))
        {
            long n = LuaRaw.ToInteger(l, idx);
            return Unsafe.As<long, T>(ref n);
        }
        if (typeof(T) == typeof(bool))
        {
            // Follows Lua truth: only nil and false give false, so 0 and the empty string read as
            // true.
            bool b = LuaNative.lua_toboolean(l, idx) != 0;
            return Unsafe.As<bool, T>(ref b);
        }
        // Nullable types arrive here too, because int? is not int; that is how nil becomes null
        // for int? but 0 for int.
        return (T?)ReadAs(env, l, idx, typeof(T));
    }

    /// <summary>Reads the value at <paramref name="idx"/> converted to <paramref name="type"/>.</summary>
    public static object? ReadAs(LuaEnv env, nint l, int idx, Type type)
    {
        int luaType = LuaNative.lua_type(l, idx);
        // lua_type is negative for an index that holds no value, so a missing argument is treated
        // like nil.
        if (luaType == LuaNative.TypeNil || luaType < 0)
        {
            // Nil becomes a zeroed instance for a plain value type, and null for reference types
            // and nullables.
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        }
        if (type == typeof(string))
        {
            return LuaNative.ToString(l, idx);
        }
        if (type == typeof(byte[]))
        {
            return LuaNative.ToBytes(l, idx);
        }
        if (luaType == LuaNative.TypeFunction)
        {
            // The test also accepts base types, so a request for object yields a LuaFunctionRef.
            // Delegate types fail it and are wrapped as callbacks below.
            if (type.IsAssignableFrom(typeof(LuaFunctionRef)))
            {
                return env.NewFunctionRef(l, idx);
            }
            if (typeof(Delegate).IsAssignableFrom(type))
            {
                return LuaCallbackFactory.Create(type, env.NewFunctionRef(l, idx));
            }
        }
        // Requests for object or NLua.LuaTable get the binding's own table reference as well,
        // since LuaTableRef derives from both.
        if (luaType == LuaNative.TypeTable && type.IsAssignableFrom(typeof(LuaTableRef)))
        {
            return env.NewTableRef(l, idx);
        }
        object? value = env.ReadBridged(l, idx);
        try
        {
            return Coerce(value, type);
        }
        catch
        {
            (value as IDisposable)?.Dispose();
            throw;
        }
    }

    public static object? Coerce(object? value, Type type)
    {
        if (value is null || type.IsInstanceOfType(value))
        {
            return value;
        }
        // Unwraps a nullable so the tests below see the real target: a long 5 wanted as int? is
        // converted to int, and the boxed int unboxes to int?.
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum && value is IConvertible)
        {
            // Goes through long because Enum.ToObject takes no floating-point values: 2.0 becomes
            // 2 first. The number need not match a defined member.
            return Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
        if (target.IsPrimitive && value is IConvertible)
        {
            // ChangeType rounds halves to even, so 2.5 as int gives 2, and it throws when the
            // value does not fit, as with 300 for byte. The invariant culture keeps the parsing of
            // numeric strings independent of the machine's settings.
            return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        // Reached by targets that are neither enum nor primitive, decimal among them, and by
        // values without IConvertible, such as a table wanted as a number.
        throw new InvalidCastException($"A Lua {Describe(value)} cannot be read as {type.Name}.");
    }

    /// <summary>
    /// Names values in Lua's terms for the error message; a host object is named by its run-time
    /// type.
    /// </summary>
    private static string Describe(object value) => value switch
    {
        NLua.LuaTable => "table",
        NLua.LuaFunction => "function",
        string => "string",
        double or long => "number",
        bool => "boolean",
        _ => value.GetType().Name,
    };
}
