using Crema.Packages;

namespace Engine.Runtime;

/// <summary>The loader of the editor simulation: the content folder is read in place through a
/// manifest simulated from it (nothing is signed, built or downloaded).</summary>
public sealed class PkAssetSimLoader : PkAssetLoaderBase
{
    /// <summary>Environment variable naming the package content folder.</summary>
    public const string ContentEnvironmentVariable = "VOCAFE_CONTENT_DIR";

    private static string? contentFolder;

    /// <summary>
    /// The package content folder: set here, else <c>$VOCAFE_CONTENT_DIR</c>, else the nearest
    /// "content/Package" above the executable (the source tree when run with dotnet run).
    /// </summary>
    public static string ContentFolder
    {
        get => contentFolder ?? FindContentFolder();
        set => contentFolder = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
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
            string candidate = Path.Combine(dir.FullName, "content", "Package");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content", "Package");
    }
}
