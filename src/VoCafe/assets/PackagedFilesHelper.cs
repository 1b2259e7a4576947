using Crema.Packages;
using Engine.Runtime.Bundle;
using Vo;

namespace Engine.Runtime;

/// <summary>
/// Whether a path exists among the application's packaged files, cached per path. Phones ask the
/// application's activity; this desktop stand-in answers whether the file exists in the shipped
/// folder beside the executable (<see cref="BundlePathUtils.PackagedDataFolder"/>). The answers
/// belong to the current world and are forgotten when that folder is set again.
/// </summary>
public static class PackagedFilesHelper
{
    /// <summary>True when <paramref name="path"/> (relative, '/'-separated) is a packaged file; asks once per path
    /// (every time when no world is running).</summary>
    public static bool FileExists(string path)
    {
        if (!Crema.World.HasCurrent)
        {
            return Ask(path);
        }
        AssetFolders folders = WorldState<AssetFolders>.OfCurrent("PackagedFilesHelper");
        lock (folders.PackagedFiles)
        {
            if (folders.PackagedFiles.TryGetValue(path, out bool known))
            {
                return known;
            }
            bool exists = Ask(path);
            folders.PackagedFiles[path] = exists;
            return exists;
        }
    }

    /// <summary>Forgets the answers (after the shipped files changed: development builds).</summary>
    public static void ClearCache()
    {
        if (WorldState<AssetFolders>.Existing is { } folders)
        {
            lock (folders.PackagedFiles)
            {
                folders.PackagedFiles.Clear();
            }
        }
    }

    private static bool Ask(string path) =>
        PackageNames.ProblemWithRelativePath(path) is null &&
        File.Exists(Path.Combine(BundlePathUtils.PackagedDataFolder, path));
}
