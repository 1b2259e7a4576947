using System.Security.Cryptography;

namespace Crema.Packages;

/// <summary>What to build: the content folder, where the package version goes, and how to sign it.</summary>
public sealed class PackageBuildOptions
{
    /// <summary>The content folder (its files become the package's assets); or give <see cref="Sources"/>.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Several content folders, each placed under its prefix (see <see cref="ContentRecipe"/>).</summary>
    public IReadOnlyList<ContentSource>? Sources { get; init; }

    internal IReadOnlyList<ContentSource> AllSources =>
        Sources ?? (ContentFolder is not null ? [new ContentSource(ContentFolder)] : throw new ArgumentException("give a content folder or content sources"));

    /// <summary>The content-server folder of this game version ("…/CDN/PC/1.0.0"); versions accumulate there.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The key that signs the manifest.</summary>
    public required ECDsa SigningKey { get; init; }

    /// <summary>The package's name.</summary>
    public string PackageName { get; init; } = "DefaultPackage";

    /// <summary>The version to build; null takes the number after the output folder's current version (1 for the first).</summary>
    public string? Version { get; init; }

    /// <summary>Put in front of every asset path to make its location.</summary>
    public string LocationPrefix { get; init; } = "Assets/Resources/";

    /// <summary>How assets are grouped into bundles.</summary>
    public BundleGrouping Grouping { get; init; } = BundleGrouping.ByTopFolder;

    /// <summary>The script folder's tag: every asset under "LuaScriptsByte" is tagged "LuaScripts".</summary>
    public static IReadOnlyDictionary<string, string> DefaultFolderTags { get; } =
        new Dictionary<string, string>(StringComparer.Ordinal) { ["LuaScriptsByte"] = "LuaScripts" };

    /// <summary>Top-level folder → tag given to every asset inside it.</summary>
    public IReadOnlyDictionary<string, string> FolderTags { get; init; } = DefaultFolderTags;

    /// <summary>Compress bundles with zstd (one frame per chunk); off stores them as they are.</summary>
    public bool Compress { get; init; } = true;

    /// <summary>Cut bundles into content-defined chunks and write each chunk beside the bundles
    /// (folder <see cref="PackageBuilder.ChunkFolderName"/>), so clients fetch only the chunks they
    /// lack. With this and <see cref="Compress"/> off the version is written in the first manifest
    /// format, which every client reads.</summary>
    public bool PublishChunks { get; init; } = true;

    /// <summary>When set, the built version is also copied to <c>{folder}/BuildinFiles</c> as the offline copy.</summary>
    public string? OfflineFolder { get; init; }

    /// <summary>Told about every stage.</summary>
    public IProgress<PackageBuildProgress>? Progress { get; init; }
}
