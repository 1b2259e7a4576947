using System.Reflection;

namespace VoCafe.Script.Binding;

/// <summary>
/// Which host types scripts may look into. Reflection (types, members, assemblies, modules),
/// the runtime's own services and the interpreter behind the binding are closed: scripts may hold
/// and pass such objects (<c>typeof</c> hands out types for <c>GetComponent</c>) but reach none of
/// their members, and the binding's classes are not shown under the root table at all.
/// </summary>
internal static class ScriptReach
{
    private static readonly string[] ClosedNamespaces =
        ["System.Reflection", "System.Runtime", "NLua", "KeraLua", "VoCafe.Script.Binding"];

    // Error objects stay readable (message, inner error): scripts inspect what they caught.
    private static readonly string[] OpenNamespaces = ["NLua.Exceptions"];

    /// <summary>True when scripts may not reach the members of <paramref name="type"/>.</summary>
    public static bool IsClosed(Type type)
    {
        if (typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type)
            || typeof(Module).IsAssignableFrom(type) || typeof(ParameterInfo).IsAssignableFrom(type)
            || type == typeof(AppDomain) || type == typeof(RuntimeTypeHandle) || type == typeof(RuntimeMethodHandle)
            || type == typeof(RuntimeFieldHandle))
        {
            return true;
        }
        if (typeof(Exception).IsAssignableFrom(type))
        {
            return false;
        }
        string name = type.Namespace ?? string.Empty;
        return Array.Exists(ClosedNamespaces, n => InNamespace(name, n)) && !Array.Exists(OpenNamespaces, n => InNamespace(name, n));
    }

    /// <summary>True when only <c>Invoke</c> is open (delegates: their method and target are reflection).</summary>
    public static bool IsInvokeOnly(Type type) => typeof(Delegate).IsAssignableFrom(type);

    private static bool InNamespace(string name, string prefix) =>
        name.StartsWith(prefix, StringComparison.Ordinal) && (name.Length == prefix.Length || name[prefix.Length] == '.');
}
