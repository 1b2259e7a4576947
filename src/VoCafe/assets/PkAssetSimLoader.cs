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
    /// The package content folder: set here, else <c>$VOCAFE_CONTENT_DIR</c>, else the game's
    /// package as the nearest "content/package.layout.json" above the executable gathers it (the
    /// source tree when run with dotnet run; assembled afresh into a temporary folder at each
    /// start), else the nearest "content/Package".
    /// </summary>
    public static string ContentFolder
    {
        get => contentFolder ?? FindContentFolder();
        set => contentFolder = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    public override PackageOptions CreateInitParams() =>
        new EditorSimulationOptions { SimulatedManifestPath = PackageSystem.SimulateBuild(PackageName, ContentFolder) };

    /// <summary>File name of the game's package layout in the content folder.</summary>
    public const string LayoutFileName = "package.layout.json";

    private static string StageLayout(string layoutFile)
    {
        PackageLayout layout = PackageLayout.Load(layoutFile);
        string id = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(layout.File)))[..12];
        return layout.Stage(Path.Combine(Path.GetTempPath(), "vocafe-simulation-content", id));
    }

    private static string FindContentFolder()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(ContentEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string layout = Path.Combine(dir.FullName, "content", LayoutFileName);
            if (File.Exists(layout))
            {
                return StageLayout(layout);
            }
            string candidate = Path.Combine(dir.FullName, "content", "Package");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content", "Package");
    }
}
