using System.Collections;
using System.Globalization;
using System.Reflection;

namespace VoCafe.Script.Binding;

/// <summary>
/// Lua tables as the host's arrays and lists. The reflection bridge only passes a table where a
/// parameter takes a table; for every other parameter these conversions turn a Lua sequence
/// (keys 1..#t) into <c>T[]</c>, <c>List&lt;T&gt;</c> or the list interfaces, element by element
/// as a script argument of <c>T</c> would convert: numbers (integers must be whole and in range),
/// strings (numbers become their text), booleans, enumeration names or values, host objects of
/// the element type, functions for delegates, and nested sequences.
/// </summary>
internal static class LuaSequences
{
    /// <summary>The element type when <paramref name="type"/> is a sequence type a table can become, else null.</summary>
    public static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        }
        if (!type.IsGenericType)
        {
            return null;
        }
        Type definition = type.GetGenericTypeDefinition();
        return definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(ICollection<>)
            || definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyList<>)
            || definition == typeof(IReadOnlyCollection<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    /// <summary>
    /// Converts the table at <paramref name="idx"/> to <paramref name="type"/> (a type that
    /// <see cref="ElementType"/> accepts). On failure returns null and says which item is wrong.
    /// </summary>
    public static object? FromTable(LuaEnv env, nint l, int idx, Type type, out string? problem)
    {
        Type element = ElementType(type)!;
        long count = LuaNative.lua_rawlen(l, idx);
        if (count > Array.MaxLength)
        {
            problem = "the sequence is too long";
            return null;
        }
        LuaNative.lua_checkstack(l, 2);
        var items = Array.CreateInstance(element, (int)count);
        for (int i = 0; i < count; i++)
        {
            LuaNative.lua_rawgeti(l, idx, i + 1);
            try
            {
                if (!TryRead(env, l, LuaNative.lua_gettop(l), element, out object? item, out string? inner))
                {
                    problem = string.Create(CultureInfo.InvariantCulture, $"item {i + 1}: {inner}");
                    return null;
                }
                items.SetValue(item, i);
            }
            finally
            {
                LuaNative.Pop(l, 1);
            }
        }
        problem = null;
        if (type.IsArray)
        {
            return items;
        }
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), (int)count)!;
        foreach (object? item in items)
        {
            list.Add(item);
        }
        return list;
    }

    /// <summary>The value at <paramref name="idx"/> as <paramref name="type"/>, the way an element converts.</summary>
    public static bool TryRead(LuaEnv env, nint l, int idx, Type type, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        int luaType = LuaNative.lua_type(l, idx);
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (luaType == LuaNative.TypeNil)
        {
            if (!type.IsValueType || underlying is not null)
            {
                return true;
            }
            problem = Expected(type, l, idx);
            return false;
        }
        Type target = underlying ?? type;
        if (target == typeof(string))
        {
            value = LuaNative.ToString(l, idx);
            return value is not null || Fail(type, l, idx, out problem);
        }
        if (target == typeof(bool))
        {
            value = luaType == LuaNative.TypeBoolean ? LuaNative.lua_toboolean(l, idx) != 0 : null;
            return value is not null || Fail(type, l, idx, out problem);
        }
        if (target.IsEnum && luaType is LuaNative.TypeNumber or LuaNative.TypeString)
        {
            return TryReadEnum(l, idx, target, out value, out problem);
        }
        if (IsNumeric(target))
        {
            return TryReadNumber(l, idx, target, out value, out problem);
        }
        if (luaType == LuaNative.TypeTable && ElementType(target) is not null)
        {
            value = FromTable(env, l, idx, target, out problem);
            return problem is null;
        }
        if (luaType is LuaNative.TypeTable or LuaNative.TypeFunction)
        {
            if (luaType == LuaNative.TypeFunction && typeof(Delegate).IsAssignableFrom(target))
            {
                value = LuaCallbackFactory.Create(target, env.NewFunctionRef(l, idx));
                return true;
            }
            if (target.IsAssignableFrom(luaType == LuaNative.TypeTable ? typeof(LuaTableRef) : typeof(LuaFunctionRef)))
            {
                value = luaType == LuaNative.TypeTable ? env.NewTableRef(l, idx) : env.NewFunctionRef(l, idx);
                return true;
            }
            return Fail(type, l, idx, out problem);
        }
        object? bridged = env.ReadBridged(l, idx);
        if (target.IsInstanceOfType(bridged))
        {
            value = bridged;
            return true;
        }
        string got = bridged is null || luaType != LuaNative.TypeUserData ? LuaTypeName(l, idx) : bridged.GetType().Name;
        problem = $"{Describe(target)} expected, got {got}";
        return false;
    }

    /// <summary>
    /// False when the value can never become a parameter of this type as it is: another kind
    /// than a number, boolean or string parameter takes, nil where a value type has no empty
    /// value, a number, boolean, string or function where a host object is wanted, a plain
    /// table where neither a table nor a sequence is. Host objects are the bridge's to judge.
    /// </summary>
    public static bool IsAcceptedAsIs(nint l, int idx, Type type)
    {
        int kind = LuaNative.lua_type(l, idx);
        Type? underlying = Nullable.GetUnderlyingType(type);
        Type t = underlying ?? type;
        if (t == typeof(object))
        {
            return true;
        }
        if (kind == LuaNative.TypeNil)
        {
            return underlying is not null || !t.IsValueType;
        }
        if (IsNumeric(t))
        {
            return kind == LuaNative.TypeNumber || (kind == LuaNative.TypeString && LuaRaw.IsNumber(l, idx));
        }
        if (t == typeof(bool))
        {
            return kind == LuaNative.TypeBoolean;
        }
        if (t == typeof(string))
        {
            return kind is LuaNative.TypeString or LuaNative.TypeNumber;
        }
        return kind switch
        {
            LuaNative.TypeUserData or LuaNative.TypeLightUserData => true,
            LuaNative.TypeString => t == typeof(byte[]) || t == typeof(char[]),
            LuaNative.TypeFunction => typeof(Delegate).IsAssignableFrom(t) || t.IsAssignableFrom(typeof(LuaFunctionRef)),
            LuaNative.TypeTable => t.IsAssignableFrom(typeof(LuaTableRef)) || t.IsInterface || HasMetatable(l, idx),
            _ => false,
        };
    }

    private static bool HasMetatable(nint l, int idx)
    {
        if (LuaNative.lua_getmetatable(l, idx) == 0)
        {
            return false;
        }
        LuaNative.Pop(l, 1);
        return true;
    }

    /// <summary>An enumeration value from a number or a member name.</summary>
    public static bool TryReadEnumValue(nint l, int idx, Type enumType, out object? value, out string? problem) =>
        TryReadEnum(l, idx, enumType, out value, out problem);

    /// <summary>What scripts call a parameter type in messages.</summary>
    public static string Describe(Type type)
    {
        Type t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(string))
        {
            return "string";
        }
        if (t == typeof(bool))
        {
            return "boolean";
        }
        if (IsNumeric(t))
        {
            return "number";
        }
        return ElementType(t) is { } e ? "sequence of " + Describe(e) : t.Name;
    }

    public static string LuaTypeName(nint l, int idx)
    {
        int type = LuaNative.lua_type(l, idx);
        return type < 0 ? "no value" : LuaEnv.LuaTypeName(type);
    }

    private static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(short)
        || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong)
        || t == typeof(decimal) || t == typeof(char);

    private static bool IsIntegral(Type t) => IsNumeric(t) && t != typeof(float) && t != typeof(double) && t != typeof(decimal);

    private static unsafe bool TryReadNumber(nint l, int idx, Type target, out object? value, out string? problem)
    {
        value = null;
        if (LuaNative.lua_type(l, idx) != LuaNative.TypeNumber)
        {
            problem = Expected(target, l, idx);
            return false;
        }
        if (!IsIntegral(target))
        {
            double d = LuaNative.lua_tonumberx(l, idx, null);
            value = Convert.ChangeType(d, target, CultureInfo.InvariantCulture);
            problem = null;
            return true;
        }
        int ok;
        long n = LuaNative.lua_tointegerx(l, idx, &ok);
        if (ok == 0)
        {
            problem = "number has no integer representation";
            return false;
        }
        try
        {
            value = target == typeof(ulong) ? checked((ulong)n) : Convert.ChangeType(n, target, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"{n} is out of range for {target.Name}");
            return false;
        }
        problem = null;
        return true;
    }

    private static bool TryReadEnum(nint l, int idx, Type target, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        if (LuaNative.lua_type(l, idx) == LuaNative.TypeNumber)
        {
            if (!TryReadNumber(l, idx, typeof(long), out object? n, out problem))
            {
                return false;
            }
            value = Enum.ToObject(target, (long)n!);
            return true;
        }
        string name = LuaNative.ToString(l, idx)!;
        if (Enum.TryParse(target, name, ignoreCase: false, out value))
        {
            return true;
        }
        problem = $"{target.Name} has no member '{name}'";
        return false;
    }

    private static bool Fail(Type type, nint l, int idx, out string? problem)
    {
        problem = Expected(type, l, idx);
        return false;
    }

    private static string Expected(Type type, nint l, int idx) => $"{Describe(type)} expected, got {LuaTypeName(l, idx)}";

    /// <summary>The public methods of one name on one type, with the parameters scripts pass (out parameters are results).</summary>
    internal sealed class Plan
    {
        public Plan(MethodInfo[] methods, bool isInstance)
        {
            IsInstance = isInstance;
            Methods = methods;
            Parameters = methods
                .Select(m => m.GetParameters().Where(p => !p.IsOut || p.IsIn).ToArray())
                .ToArray();
            ParamsAt = Parameters
                .Select(ps => Array.FindIndex(ps, p => p.IsDefined(typeof(ParamArrayAttribute), false)))
                .ToArray();
        }

        public bool IsInstance { get; }

        public MethodInfo[] Methods { get; }

        public ParameterInfo[][] Parameters { get; }

        /// <summary>Per overload, the position of its <c>params</c> array, or -1.</summary>
        public int[] ParamsAt { get; }

        /// <summary>True when an overload returns a byte array (scripts get it as a Lua string).</summary>
        public bool ReturnsBytes => Methods.Any(m => m.ReturnType == typeof(byte[]));

        /// <summary>A plan when calls need preparing (a sequence parameter, a byte-array result, or a
        /// method without overloads), else null.</summary>
        public static Plan? For(Type type, string name, bool isStatic)
        {
            BindingFlags flags = BindingFlags.Public | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
            MethodInfo[] methods = type.GetMember(name, MemberTypes.Method, flags)
                .OfType<MethodInfo>()
                .Where(m => !m.ContainsGenericParameters)
                .ToArray();
            // A method without overloads is checked on every call as well: the bridge reuses the
            // conversions of its previous call for it, and an argument of another kind then
            // fails inside the bridge where no Lua error can be raised.
            bool guarded = methods.Length == 1 && methods[0].GetParameters().Length > 0;
            bool anySequence = methods.Any(m => m.GetParameters().Any(p => ElementType(p.ParameterType) is not null));
            bool bytes = methods.Any(m => m.ReturnType == typeof(byte[]));
            return guarded || anySequence || bytes ? new Plan(methods, !isStatic) : null;
        }
    }
}
