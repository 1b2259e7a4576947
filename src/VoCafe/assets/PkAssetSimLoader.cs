using Crema.Packages;
using Vo;

namespace Engine.Runtime;

/// <summary>The loader of the editor simulation: the package content is read in place through a
/// manifest simulated from it (nothing is signed, built or downloaded).</summary>
public sealed class PkAssetSimLoader : PkAssetLoaderBase
{
    /// <summary>Environment variable naming the package content (a folder or a recipe file).</summary>
    public const string ContentEnvironmentVariable = "VOCAFE_CONTENT_DIR";

    /// <summary>
    /// The package content, a folder or a recipe file (<see cref="ContentRecipe"/>): set here, else
    /// <c>$VOCAFE_CONTENT_DIR</c>, else the nearest "content/package.json" (or "content/Package")
    /// above the executable (the source tree when run with dotnet run). A folder set here belongs
    /// to the current world.
    /// </summary>
    public static string ContentFolder
    {
        get => WorldState<AssetFolders>.Existing?.ContentFolder ?? FindContentFolder();
        set
        {
            string? folder = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
            WorldState<AssetFolders>.Set("PkAssetSimLoader.ContentFolder", folder is null, s => s.ContentFolder = folder);
        }
    }

    public override PackageOptions CreateInitParams() =>
        new EditorSimulationOptions { SimulatedManifestPath = PackageSystem.SimulateBuild(PackageName, ContentFolder) };

    private static string FindContentFolder()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(ContentEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string recipe = Path.Combine(dir.FullName, "content", "package.json");
            if (File.Exists(recipe))
            {
                return recipe;
            }
            string folder = Path.Combine(dir.FullName, "content", "Package");
            if (Directory.Exists(folder))
            {
                return folder;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content", "Package");
    }
}
