/*
 * Binds a Lua function reference to a delegate of the requested type by pairing a new
 * LuaCallbackTarget with one of its A or F methods. Create asks the static Methods cache for the
 * closed method, and Build picks it by reflection when the type is not there yet. The cache holds
 * methods but no targets, so one entry serves any number of Lua functions.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace VoCafe.Script.Binding;

/// <summary>Makes host delegates of any supported signature from Lua function references.</summary>
internal static class LuaCallbackFactory
{
    private static readonly ConcurrentDictionary<Type, MethodInfo> Methods = new();

    /// <summary>A delegate of <paramref name="delegateType"/> that calls <paramref name="function"/>.
    /// It owns the reference: releasing the delegate releases the function.</summary>
    public static Delegate Create(Type delegateType, LuaFunctionRef function)
    {
        MethodInfo method;
        try
        {
            method = Methods.GetOrAdd(delegateType, Build);
        }
        catch
        {
            // No delegate will exist to own the reference, so it is released here before the error
            // goes on to the caller.
            function.Dispose();
            throw;
        }
        return Delegate.CreateDelegate(delegateType, new LuaCallbackTarget(function), method);
    }

    private static MethodInfo Build(Type delegateType)
    {
        // The two base classes declare no Invoke method, and an open type such as Action<> has no
        // settled parameter types.
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate)
            || delegateType == typeof(MulticastDelegate) || delegateType.ContainsGenericParameters)
        {
            throw new NotSupportedException($"{delegateType} is not a concrete delegate type.");
        }
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] parameters = invoke.GetParameters();
        if (parameters.Length > LuaCallbackTarget.MaxArity)
        {
            throw new NotSupportedException(
                $"{delegateType.Name} has {parameters.Length} parameters; Lua callbacks take at most {LuaCallbackTarget.MaxArity}.");
        }
        var typeArgs = new List<Type>();
        foreach (ParameterInfo p in parameters)
        {
            typeArgs.Add(CheckPlain(p.ParameterType, delegateType));
        }
        bool returns = invoke.ReturnType != typeof(void);
        if (returns)
        {
            // The result type goes last, as the F methods declare it: Func<int, bool> closes F1 as
            // F1<int, bool>.
            typeArgs.Add(CheckPlain(invoke.ReturnType, delegateType));
        }
        string name = (returns ? "F" : "A") + parameters.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        MethodInfo generic = typeof(LuaCallbackTarget).GetMethod(name)!;
        // Only A0 comes with an empty list; it is not generic, and MakeGenericMethod would throw
        // on it.
        return typeArgs.Count == 0 ? generic : generic.MakeGenericMethod([.. typeArgs]);
    }

    private static Type CheckPlain(Type type, Type delegateType)
    {
        // None of these kinds can stand as a type argument of the target's generic methods.
        if (type.IsByRef || type.IsPointer || type.IsByRefLike || type.IsFunctionPointer)
        {
            throw new NotSupportedException(
                $"{delegateType.Name} uses {type}; Lua callbacks support plain parameters and results only (no ref, out or pointers).");
        }
        return type;
    }
}
