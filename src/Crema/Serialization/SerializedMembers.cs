using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Crema.Serialization;

/// <summary>
/// Finds the saved members of a type: public instance fields, public get/set properties and
/// anything marked <see cref="SerializedAttribute"/>, minus <see cref="NotSerializedAttribute"/>
/// and members of types the templates cannot express. Members the engine's own base classes
/// declare (name, enabled, placement) are handled by the template format itself.
/// </summary>
internal static class SerializedMembers
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, SerializedMember[]> Cache = new();

    /// <summary>The saved members of <paramref name="type"/>, base classes' first.</summary>
    public static SerializedMember[] For(Type type) => Cache.GetOrAdd(type, Discover);

    /// <summary>The member called <paramref name="name"/>: an exact match first, then a unique
    /// case-insensitive one.</summary>
    public static SerializedMember? Find(Type type, string name)
    {
        SerializedMember? loose = null;
        int looseCount = 0;
        foreach (SerializedMember m in For(type))
        {
            if (m.Name == name)
            {
                return m;
            }
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                loose = m;
                looseCount++;
            }
        }
        return looseCount == 1 ? loose : null;
    }

    /// <summary>The member names, for error messages.</summary>
    public static string ListNames(Type type)
    {
        SerializedMember[] members = For(type);
        return members.Length == 0 ? "(none)" : string.Join(", ", members.Select(m => m.Name));
    }

    private static SerializedMember[] Discover(Type type)
    {
        var levels = new List<List<SerializedMember>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (Type? t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            var level = new List<SerializedMember>();
            foreach (FieldInfo f in t.GetFields(Declared))
            {
                SerializedMember? m = FromField(f);
                if (m is not null && seen.Add(m.Name))
                {
                    level.Add(m);
                }
            }
            foreach (PropertyInfo p in t.GetProperties(Declared))
            {
                SerializedMember? m = FromProperty(p);
                if (m is not null && seen.Add(m.Name))
                {
                    level.Add(m);
                }
            }
            levels.Add(level);
        }
        levels.Reverse();
        return levels.SelectMany(l => l).ToArray();
    }

    private static SerializedMember? FromField(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSerializedAttribute), true))
        {
            return null;
        }
        string name = f.Name;
        bool marked = f.IsDefined(typeof(SerializedAttribute), true);
        if (f.IsDefined(typeof(CompilerGeneratedAttribute), false))
        {
            // "[field: Serialized]" on an auto-property: saved under the property's name.
            if (!marked || !name.StartsWith('<') || name.IndexOf('>') < 2)
            {
                return null;
            }
            name = name[1..name.IndexOf('>')];
        }
        else if (!f.IsPublic && !marked)
        {
            return null;
        }
        return ValueShapes.Of(f.FieldType) == ValueShape.Unsupported ? null : new SerializedMember(name, f);
    }

    private static SerializedMember? FromProperty(PropertyInfo p)
    {
        if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotSerializedAttribute), true))
        {
            return null;
        }
        MethodInfo? get = p.GetMethod;
        MethodInfo? set = p.SetMethod;
        if (get is null || set is null || get.IsStatic)
        {
            return null;
        }
        bool publicPair = get.IsPublic && set.IsPublic;
        if (!publicPair && !p.IsDefined(typeof(SerializedAttribute), true))
        {
            return null;
        }
        return ValueShapes.Of(p.PropertyType) == ValueShape.Unsupported ? null : new SerializedMember(p);
    }

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(CremaObject) || t == typeof(Component) ||
        t == typeof(Behaviour) || t == typeof(Transform);
}
