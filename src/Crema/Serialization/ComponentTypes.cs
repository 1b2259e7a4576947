using System.Reflection;

namespace Crema.Serialization;

/// <summary>
/// Finds component types by full name ("Crema.UI.RectTransform", "Outer+Inner"), by short name
/// across the loaded assemblies, or by assembly-qualified name. The short-name index is rebuilt when assemblies are loaded.
/// It is process-wide on purpose: it only caches what reflection says about the loaded assemblies,
/// which every world sees alike, and rebuilding it per world would scan every type again.
/// </summary>
internal static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    private static Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private static int indexedAssemblies = -1;

    /// <summary>The concrete type named <paramref name="name"/> deriving from <paramref name="baseType"/>,
    /// or null with a message saying why.</summary>
    public static Type? Resolve(string name, Type baseType, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(name))
        {
            problem = "a component type name is empty";
            return null;
        }
        Dictionary<string, Type> full;
        Dictionary<string, List<Type>> shortNames;
        lock (Gate)
        {
            Refresh();
            full = byFullName;
            shortNames = byShortName;
        }
        if (full.TryGetValue(name, out Type? exact))
        {
            return Check(exact, baseType, out problem);
        }
        if (name.Contains(','))
        {
            // An assembly-qualified name loads its assembly when it is not loaded yet.
            Type? qualified = Type.GetType(name, throwOnError: false);
            if (qualified is not null && !qualified.IsAbstract)
            {
                return Check(qualified, baseType, out problem);
            }
            problem = $"unknown component type '{name}' (no such type in that assembly)";
            return null;
        }
        if (shortNames.TryGetValue(name, out List<Type>? candidates))
        {
            List<Type> fitting = candidates.Where(baseType.IsAssignableFrom).ToList();
            if (fitting.Count == 1)
            {
                return fitting[0];
            }
            if (fitting.Count > 1)
            {
                problem = $"component type '{name}' is ambiguous: {string.Join(", ", fitting.Select(t => t.FullName).Order(StringComparer.Ordinal))}; use the full name";
                return null;
            }
            return Check(candidates[0], baseType, out problem);
        }
        var similar = full.Values
            .Where(t => baseType.IsAssignableFrom(t) && string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase))
            .Select(t => t.FullName!)
            .ToList();
        problem = $"unknown component type '{name}'" + (similar.Count > 0 ? $"; did you mean {string.Join(" or ", similar)}?" : string.Empty);
        return null;
    }

    private static Type? Check(Type type, Type baseType, out string? problem)
    {
        problem = baseType.IsAssignableFrom(type)
            ? null
            : $"{type.FullName} is not a {(baseType == typeof(Transform) ? "transform type" : baseType.Name)}";
        return problem is null ? type : null;
    }

    private static bool referencesLoaded;

    /// <summary>
    /// Loads the assemblies the program references (transitively, once), so a component type of
    /// a game assembly no code has touched yet still resolves by name.
    /// </summary>
    private static void LoadReferencedAssemblies()
    {
        if (referencesLoaded)
        {
            return;
        }
        referencesLoaded = true;
        Assembly? entry = Assembly.GetEntryAssembly();
        if (entry is null)
        {
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>();
        pending.Push(entry);
        while (pending.Count > 0)
        {
            foreach (AssemblyName name in pending.Pop().GetReferencedAssemblies())
            {
                string n = name.Name ?? "";
                if (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal) ||
                    n == "netstandard" || n == "mscorlib" || !seen.Add(n))
                {
                    continue;
                }
                try
                {
                    pending.Push(Assembly.Load(name));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A reference the program never ships (a build-time tool) is simply not there.
                }
            }
        }
    }

    private static void Refresh()
    {
        LoadReferencedAssemblies();
        Assembly[] assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == indexedAssemblies)
        {
            return;
        }
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        var shortNames = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (Assembly asm in assemblies)
        {
            if (asm.IsDynamic || !References(asm, typeof(Component).Assembly))
            {
                continue;
            }
            foreach (Type t in LoadableTypes(asm))
            {
                if (t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t) || t.FullName is null)
                {
                    continue;
                }
                full.TryAdd(t.FullName, t);
                if (!shortNames.TryGetValue(t.Name, out List<Type>? list))
                {
                    shortNames[t.Name] = list = new List<Type>();
                }
                list.Add(t);
            }
        }
        byFullName = full;
        byShortName = shortNames;
        indexedAssemblies = assemblies.Length;
    }

    private static bool References(Assembly asm, Assembly engine)
    {
        if (asm == engine)
        {
            return true;
        }
        string engineName = engine.GetName().Name!;
        return asm.GetReferencedAssemblies().Any(r => r.Name == engineName);
    }

    private static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
