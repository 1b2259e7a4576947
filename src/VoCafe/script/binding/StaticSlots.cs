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

    private static MemberInfo? Lookup((Type Type, string Name) key)
    {
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Static;
        FieldInfo? field = key.Type.GetField(key.Name, Flags);
        if (field is { IsInitOnly: false, IsLiteral: false } && IsDelegate(field.FieldType))
        {
            return field;
        }
        PropertyInfo? property = key.Type.GetProperty(key.Name, Flags);
        if (property is { CanRead: true } && property.SetMethod is { IsPublic: true } && IsDelegate(property.PropertyType))
        {
            return property;
        }
        return null;
    }

    private static bool IsDelegate(Type t) =>
        typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate);
}
