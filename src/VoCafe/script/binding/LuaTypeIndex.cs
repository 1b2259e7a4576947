/*
 * Maps the dotted names scripts use to host types, and host types to small integer ids and back.
 * AddAssembly, AddType and AddAlias fill an instance; FindType and IsNamespace then answer from
 * its single types first and its assemblies afterwards. Only the scan results are shared between
 * instances, through a concurrent cache; the other collections are plain and belong to one
 * instance.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace VoCafe.Script.Binding;

/// <summary>
/// The host classes one environment shows under its root table: whole assemblies (their public,
/// non-generic types) and single types. Names use dots for nesting ("Outer.Inner"). Scanning an
/// assembly happens once per process; every environment keeps its own small id table.
/// </summary>
internal sealed class LuaTypeIndex
{
    /// <summary>
    /// An entry is filled entirely in its constructor and only read afterwards, which is what lets
    /// several instances share it.
    /// </summary>
    private static readonly ConcurrentDictionary<Assembly, AssemblyTypes> Scanned = new();

    private readonly List<AssemblyTypes> assemblies = [];
    private readonly Dictionary<string, Type> singleTypes = new(StringComparer.Ordinal);
    private readonly HashSet<string> singleNamespaces = new(StringComparer.Ordinal);
    private readonly List<Type> byId = [];
    private readonly Dictionary<Type, int> ids = [];

    public void AddAssembly(Assembly assembly)
    {
        // Racing threads may both run the scan, but GetOrAdd hands each the one stored instance,
        // so the reference comparison in Contains still finds duplicates.
        AssemblyTypes types = Scanned.GetOrAdd(assembly, a => new AssemblyTypes(a));
        if (!assemblies.Contains(types))
        {
            assemblies.Add(types);
        }
    }

    public void AddType(Type type)
    {
        // IsGenericType also refuses constructed types such as List<int>;
        // ContainsGenericParameters adds cases such as an array of a type parameter.
        if (type.ContainsGenericParameters || type.IsGenericType)
        {
            throw new ArgumentException($"Generic type {type} cannot be exposed by name.", nameof(type));
        }
        if (ScriptReach.IsClosed(type))
        {
            throw new ArgumentException($"{type} is closed to scripts.", nameof(type));
        }
        string name = LuaName(type);
        singleTypes[name] = type;
        AddPrefixes(singleNamespaces, name);
    }

    /// <summary>Shows <paramref name="type"/> under another full name (a host type in an engine namespace).</summary>
    public void AddAlias(string name, Type type)
    {
        // The entry replaces an earlier one of the same name. Ids are keyed by type, so an aliased
        // type has the same id under either name.
        singleTypes[name] = type;
        AddPrefixes(singleNamespaces, name);
    }

    public Type? FindType(string name)
    {
        // Single types are looked up first, so an alias wins over an assembly type of the same
        // name.
        if (singleTypes.TryGetValue(name, out Type? type))
        {
            return type;
        }
        foreach (AssemblyTypes a in assemblies)
        {
            if (a.Types.TryGetValue(name, out type))
            {
                return type;
            }
        }
        return null;
    }

    public bool IsNamespace(string name)
    {
        if (singleNamespaces.Contains(name))
        {
            return true;
        }
        foreach (AssemblyTypes a in assemblies)
        {
            if (a.Namespaces.Contains(name))
            {
                return true;
            }
        }
        return false;
    }

    public int IdOf(Type type)
    {
        if (!ids.TryGetValue(type, out int id))
        {
            // Ids start at 1: the first type gets id 1 and sits at index 0, so 0 never stands for
            // a type. Entries are only appended, which keeps issued ids valid.
            id = byId.Count + 1;
            byId.Add(type);
            ids.Add(type, id);
        }
        return id;
    }

    /// <summary>
    /// The range is checked on the long before the cast, so a huge id gives null instead of
    /// wrapping to a valid index.
    /// </summary>
    public Type? TypeOf(long id) => id >= 1 && id <= byId.Count ? byId[(int)id - 1] : null;

    /// <summary>Comma-separated names of the public nested types the root table can show, or null.</summary>
    public static string? NestedNames(Type type)
    {
        string[] names = type.GetNestedTypes(BindingFlags.Public)
            .Where(t => !t.IsGenericType)
            .Select(t => t.Name)
            .ToArray();
        return names.Length == 0 ? null : string.Join(',', names);
    }

    /// <summary>
    /// Reflection joins nested names with a plus sign: "Game.Outer+Inner" becomes
    /// "Game.Outer.Inner". FullName is null for some generic constructions, hence the fallback.
    /// </summary>
    public static string LuaName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    /// <summary>A short readable name for messages: "Action&lt;String, Int32&gt;".</summary>
    public static string DisplayName(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }
        string name = type.Name;
        int tick = name.IndexOf('`');
        // Cuts the arity suffix, so "Action`2" becomes "Action", and formats the arguments
        // recursively.
        return (tick > 0 ? name[..tick] : name) + "<" + string.Join(", ", type.GetGenericArguments().Select(DisplayName)) + ">";
    }

    private static void AddPrefixes(HashSet<string> set, string name)
    {
        // Adds each proper prefix: "A.B.C" gives "A" and "A.B" but not the full name. For a nested
        // type the outer type's name is therefore in the set too.
        int dot = name.IndexOf('.');
        while (dot > 0)
        {
            set.Add(name[..dot]);
            dot = name.IndexOf('.', dot + 1);
        }
    }

    private sealed class AssemblyTypes
    {
        public AssemblyTypes(Assembly assembly)
        {
            Type[] exported;
            try
            {
                exported = assembly.GetExportedTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // When some types fail to load, Types holds null in their places; the pattern
                // drops those and keeps the public types that did load.
                exported = e.Types.Where(t => t is { IsPublic: true } or { IsNestedPublic: true }).ToArray()!;
            }
            foreach (Type t in exported)
            {
                if (t.IsGenericType || t.FullName is null || ScriptReach.IsClosed(t))
                {
                    continue;
                }
                string name = LuaName(t);
                Types[name] = t;
                AddPrefixes(Namespaces, name);
            }
        }

        public Dictionary<string, Type> Types { get; } = new(StringComparer.Ordinal);

        public HashSet<string> Namespaces { get; } = new(StringComparer.Ordinal);
    }
}
