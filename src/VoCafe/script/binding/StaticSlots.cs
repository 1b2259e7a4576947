using System.Collections.Concurrent;
using System.Reflection;

namespace VoCafe.Script.Binding;

/// <summary>Finds the public static delegate fields and properties scripts assign callbacks to.</summary>
internal static class StaticSlots
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MemberInfo?> Cache = new();

    public static MemberInfo? Find(Type type, string name) => Cache.GetOrAdd((type, name), Lookup);

    public static Type SlotType(MemberInfo member) =>
        member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    public static Delegate? Get(MemberInfo member) =>
        (Delegate?)(member is FieldInfo f ? f.GetValue(null) : ((PropertyInfo)member).GetValue(null));

    public static void Set(MemberInfo member, Delegate? value)
    {
        if (member is FieldInfo f)
        {
            f.SetValue(null, value);
        }
        else
        {
            ((PropertyInfo)member).SetValue(null, value);
        }
    }

    /// <summary>False for read-only fields and properties without a public setter.</summary>
    public static bool IsWritable(MemberInfo member) => member switch
    {
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        PropertyInfo p => p.SetMethod is { IsPublic: true },
        _ => false,
    };

    // Any public static member of a delegate type counts, writable or not, so that assigning a
    // read-only one is refused here, before the bridge converts (and leaks) the function.
    private static MemberInfo? Lookup((Type Type, string Name) key)
    {
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Static;
        FieldInfo? field = key.Type.GetField(key.Name, Flags);
        if (field is not null)
        {
            return IsDelegate(field.FieldType) ? field : null;
        }
        PropertyInfo? property = key.Type.GetProperty(key.Name, Flags);
        return property is { CanRead: true } && property.GetIndexParameters().Length == 0 && IsDelegate(property.PropertyType)
            ? property
            : null;
    }

    private static bool IsDelegate(Type t) =>
        typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate);
}
