using System.Numerics;
using System.Reflection;
using Crema;

namespace VoCafe.Script.Binding;

/// <summary>
/// The math value types scripts make and read with plain numbers: vectors, the quaternion,
/// colours and rectangles. The vector types and the quaternion are shown under the engine's
/// namespace (<c>CS.Crema.Vector3(1, 2, 3)</c>), so scripts need no host namespace of the
/// platform. Their members also answer to lower-case names (<c>v.x</c>, <c>c.a</c>,
/// <c>r.width</c>, <c>r.xMin</c>, <c>CS.Crema.Vector3.zero</c>).
/// </summary>
internal static class ScriptValueTypes
{
    /// <summary>Each type with the name scripts reach it by under the root table.</summary>
    public static readonly IReadOnlyList<(string Name, Type Type)> All =
    [
        ("Crema.Vector2", typeof(Vector2)),
        ("Crema.Vector3", typeof(Vector3)),
        ("Crema.Vector4", typeof(Vector4)),
        ("Crema.Quaternion", typeof(Quaternion)),
        ("Crema.Color", typeof(Color)),
        ("Crema.Rect", typeof(Rect)),
    ];

    public static bool Contains(Type type)
    {
        foreach ((_, Type t) in All)
        {
            if (t == type)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>"x=X,y=Y": the lower-case name of every public instance field and property.</summary>
    public static string InstanceAliases(Type type) =>
        string.Join(',', Aliases(type, BindingFlags.Public | BindingFlags.Instance).Select(a => a.Key + "=" + a.Value));

    /// <summary>The real name of a static field or property for its lower-case name, or null.</summary>
    public static string? StaticMember(Type type, string lowerName) =>
        Aliases(type, BindingFlags.Public | BindingFlags.Static).TryGetValue(lowerName, out string? real) ? real : null;

    private static Dictionary<string, string> Aliases(Type type, BindingFlags flags)
    {
        var aliases = new Dictionary<string, string>(StringComparer.Ordinal);
        var names = type.GetMembers(flags).Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        IEnumerable<MemberInfo> members = type.GetFields(flags).Cast<MemberInfo>()
            .Concat(type.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0));
        foreach (MemberInfo m in members)
        {
            if (!char.IsUpper(m.Name[0]))
            {
                continue;
            }
            string lower = char.ToLowerInvariant(m.Name[0]) + m.Name[1..];
            if (!names.Contains(lower))
            {
                aliases.TryAdd(lower, m.Name);
            }
        }
        return aliases;
    }
}
