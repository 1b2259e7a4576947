using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VoCafe.Script.Binding;

// Argument conversions the reflection bridge lacks: Lua sequences for array and list parameters,
// and the math value types under the engine's namespace with lower-case member names.
public sealed unsafe partial class LuaEnv
{
    private readonly List<LuaSequences.Plan> plans = [];

    private void InstallConversions()
    {
        foreach ((string name, Type type) in ScriptValueTypes.All)
        {
            if (types.FindType(name) is null)
            {
                types.AddAlias(name, type);
            }
        }
        nint l = State;
        int top = LuaNative.lua_gettop(l);
        if (LuaNative.LoadBuffer(l, System.Text.Encoding.UTF8.GetBytes(LuaConversions.Source), LuaConversions.ChunkName, "t") != LuaNative.StatusOk)
        {
            string message = LuaNative.ToString(l, -1) ?? "unknown error";
            LuaNative.lua_settop(l, top);
            throw new InvalidOperationException("The Lua conversions failed to compile: " + message);
        }
        LuaNative.lua_pushvalue(l, LuaNative.RegistryIndex);
        PushHostFunction(&HostAdapt);
        PushHostFunction(&HostConvert);
        PushHostFunction(&HostBytes);
        CallDuringSetup(l, top, 4, 1);
        foreach ((_, Type type) in ScriptValueTypes.All)
        {
            LuaNative.lua_pushvalue(l, top + 1);
            PushBridged(l, Activator.CreateInstance(type)!);
            LuaNative.PushString(l, ScriptValueTypes.InstanceAliases(type));
            CallDuringSetup(l, top, 2, 0);
        }
        LuaNative.lua_settop(l, top);
    }

    private static void CallDuringSetup(nint l, int top, int args, int results)
    {
        if (LuaNative.lua_pcallk(l, args, results, 0, 0, 0) != LuaNative.StatusOk)
        {
            string message = LuaNative.ToString(l, -1) ?? "unknown error";
            LuaNative.lua_settop(l, top);
            throw new InvalidOperationException("The Lua conversions failed to start: " + message);
        }
    }

    // bytes(results...) -> the same results with byte arrays as Lua strings
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostBytes(nint l)
    {
        int count = LuaNative.lua_gettop(l);
        try
        {
            LuaEnv? env = FromUpvalue(l);
            for (int i = 1; env is not null && i <= count; i++)
            {
                if (LuaNative.lua_type(l, i) == LuaNative.TypeUserData && env.ReadBridged(l, i) is byte[] bytes)
                {
                    LuaNative.PushBytes(l, bytes);
                    LuaNative.lua_copy(l, -1, i);
                    LuaNative.Pop(l, 1);
                }
            }
        }
        catch
        {
            // The results stay as the bridge made them.
        }
        return count;
    }

    // adapt(target, name, isStatic) -> 1, plan, returns bytes (a method whose calls are prepared) | 2, real name (a
    // lower-case alias of a value type's static member) | nothing
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostAdapt(nint l)
    {
        try
        {
            LuaEnv? env = FromUpvalue(l);
            if (env is null || env.disposed || LuaNative.lua_type(l, 2) != LuaNative.TypeString)
            {
                return 0;
            }
            string name = LuaNative.ToString(l, 2)!;
            bool isStatic = LuaNative.lua_toboolean(l, 3) != 0;
            Type? type = env.ReadBridged(l, 1) switch
            {
                null => null,
                NLua.ProxyType p when isStatic => p.UnderlyingSystemType,
                object o when !isStatic => o.GetType(),
                _ => null,
            };
            if (type is null)
            {
                return 0;
            }
            if (isStatic && ScriptValueTypes.Contains(type) && ScriptValueTypes.StaticMember(type, name) is { } real)
            {
                LuaNative.lua_pushinteger(l, 2);
                LuaNative.PushString(l, real);
                return 2;
            }
            LuaSequences.Plan? plan = LuaSequences.Plan.For(type, name, isStatic);
            if (plan is null)
            {
                return 0;
            }
            env.plans.Add(plan);
            LuaNative.lua_pushinteger(l, 1);
            LuaNative.lua_pushinteger(l, env.plans.Count);
            LuaNative.lua_pushboolean(l, plan.ReturnsBytes ? 1 : 0);
            return 3;
        }
        catch
        {
            // Without a decision the member is used as the bridge has it.
            return 0;
        }
    }

    // convert(plan, args...) -> true, args with tables turned into the sequences of the first
    // overload that takes them | false, message
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostConvert(nint l)
    {
        try
        {
            LuaEnv? env = FromUpvalue(l);
            long id = LuaRaw.ToInteger(l, 1);
            if (env is null || id < 1 || id > env.plans.Count)
            {
                return Refuse(l, "the call cannot be prepared: the Lua environment is gone");
            }
            string? problem = env.ConvertArguments(l, env.plans[(int)id - 1]);
            if (problem is not null)
            {
                return Refuse(l, problem);
            }
            int count = LuaNative.lua_gettop(l) - 1;
            LuaNative.lua_checkstack(l, 1);
            LuaNative.lua_pushboolean(l, 1);
            LuaNative.lua_rotate(l, 2, 1);
            return count + 1;
        }
        catch (Exception e)
        {
            return Refuse(l, e.Message);
        }
    }

    private static int Refuse(nint l, string message)
    {
        try
        {
            LuaNative.lua_pushboolean(l, 0);
            LuaNative.PushString(l, message);
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    /// <summary>Replaces table arguments in place; returns a message when an overload wanted
    /// sequences but an item did not convert.</summary>
    private string? ConvertArguments(nint l, LuaSequences.Plan plan)
    {
        int first = plan.IsInstance ? 3 : 2;
        int argc = LuaNative.lua_gettop(l) - first + 1;
        if (plan.Methods.Length == 1)
        {
            return Normalise(l, plan.Methods[0].Name, plan.Parameters[0], plan.ParamsAt[0], first, argc);
        }
        string? problem = null;
        for (int o = 0; o < plan.Methods.Length; o++)
        {
            System.Reflection.ParameterInfo[] ps = plan.Parameters[o];
            if (!Accepts(l, ps, first, argc))
            {
                continue;
            }
            var converted = new object?[argc];
            bool ok = true;
            for (int i = 0; i < argc && ok; i++)
            {
                Type type = ps[i].ParameterType;
                if (LuaNative.lua_type(l, first + i) != LuaNative.TypeTable || LuaSequences.ElementType(type) is null)
                {
                    continue;
                }
                converted[i] = LuaSequences.FromTable(this, l, first + i, type, out string? itemProblem);
                if (itemProblem is not null)
                {
                    problem ??= $"bad argument #{i + 1} to '{plan.Methods[o].Name}' ({itemProblem})";
                    ok = false;
                }
            }
            if (!ok)
            {
                continue;
            }
            for (int i = 0; i < argc; i++)
            {
                if (converted[i] is { } value)
                {
                    PushBridged(l, value);
                    LuaNative.lua_copy(l, -1, first + i);
                    LuaNative.Pop(l, 1);
                }
            }
            return null;
        }
        return problem;
    }

    /// <summary>
    /// The arguments of a method without overloads, made the same kind on every call: tables
    /// for sequences and strings for byte arrays become host arrays, functions for delegates
    /// become host callbacks. Numbers, booleans and strings are checked, so a wrong one is a
    /// Lua error naming the argument. Anything else is left to the bridge.
    /// </summary>
    private string? Normalise(nint l, string name, System.Reflection.ParameterInfo[] ps, int paramsAt, int first, int argc)
    {
        for (int i = 0; i < argc && i < ps.Length; i++)
        {
            if (i == paramsAt)
            {
                // The bridge gathers the remaining arguments into the array itself.
                return null;
            }
            int at = first + i;
            Type type = ps[i].ParameterType.IsByRef ? ps[i].ParameterType.GetElementType()! : ps[i].ParameterType;
            int kind = LuaNative.lua_type(l, at);
            object? replacement = null;
            string? problem = null;
            if (kind == LuaNative.TypeTable && LuaSequences.ElementType(type) is not null)
            {
                replacement = LuaSequences.FromTable(this, l, at, type, out problem);
            }
            else if (kind == LuaNative.TypeString && type == typeof(byte[]))
            {
                replacement = LuaNative.ToBytes(l, at);
            }
            else if (kind == LuaNative.TypeFunction && typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate)
                && type != typeof(MulticastDelegate))
            {
                replacement = TryCallback(l, at, type);
            }
            else if (kind is LuaNative.TypeNumber or LuaNative.TypeString && (Nullable.GetUnderlyingType(type) ?? type).IsEnum)
            {
                LuaSequences.TryReadEnumValue(l, at, Nullable.GetUnderlyingType(type) ?? type, out replacement, out problem);
            }
            else if (!LuaSequences.IsAcceptedAsIs(l, at, type))
            {
                problem = LuaSequences.Describe(type) + " expected, got " + LuaSequences.LuaTypeName(l, at);
            }
            if (problem is not null)
            {
                return $"bad argument #{i + 1} to '{name}' ({problem})";
            }
            if (replacement is not null)
            {
                PushBridged(l, replacement);
                LuaNative.lua_copy(l, -1, at);
                LuaNative.Pop(l, 1);
            }
        }
        return null;
    }

    private Delegate? TryCallback(nint l, int at, Type type)
    {
        try
        {
            return LuaCallbackFactory.Create(type, NewFunctionRef(l, at));
        }
        catch (NotSupportedException)
        {
            // A signature host callbacks cannot take: the bridge makes its own.
            return null;
        }
    }

    /// <summary>True when the overload takes this many arguments and wants at least one of the
    /// tables among them as a sequence (every other table must go to a parameter that takes tables).</summary>
    private static bool Accepts(nint l, System.Reflection.ParameterInfo[] ps, int first, int argc)
    {
        if (argc > ps.Length)
        {
            return false;
        }
        for (int j = argc; j < ps.Length; j++)
        {
            if (!ps[j].HasDefaultValue)
            {
                return false;
            }
        }
        bool wantsSequence = false;
        for (int i = 0; i < argc; i++)
        {
            if (LuaNative.lua_type(l, first + i) != LuaNative.TypeTable)
            {
                continue;
            }
            Type type = ps[i].ParameterType;
            if (LuaSequences.ElementType(type) is not null)
            {
                wantsSequence = true;
            }
            else if (!type.IsAssignableFrom(typeof(LuaTableRef)) && !type.IsInterface)
            {
                return false;
            }
        }
        return wantsSequence;
    }
}
