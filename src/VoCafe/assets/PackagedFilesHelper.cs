using Crema.Packages;
using Engine.Runtime.Bundle;

namespace Engine.Runtime;

/// <summary>
/// Whether a path exists among the application's packaged files, cached per path. Phones ask the
/// application's activity; this desktop stand-in answers whether the file exists in the shipped
/// folder beside the executable (<see cref="BundlePathUtils.PackagedDataFolder"/>).
/// </summary>
public static class PackagedFilesHelper
{
    private static readonly Dictionary<string, bool> Cache = new(StringComparer.Ordinal);

    /// <summary>True when <paramref name="path"/> (relative, '/'-separated) is a packaged file; asks once per path.</summary>
    public static bool FileExists(string path)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(path, out bool known))
            {
                return known;
            }
            bool exists = PackageNames.ProblemWithRelativePath(path) is null &&
                File.Exists(Path.Combine(BundlePathUtils.PackagedDataFolder, path));
            Cache[path] = exists;
            return exists;
        }
    }

    /// <summary>Forgets the answers (after the shipped folder changed: tests, development builds).</summary>
    public static void ClearCache()
    {
        lock (Cache)
        {
            Cache.Clear();
        }
    }
}
