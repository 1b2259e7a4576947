namespace Crema.Packages;

/// <summary>What a package build produced.</summary>
public sealed class PackageBuildResult
{
    internal PackageBuildResult(PackageManifest manifest, string manifestFile, int bundlesWritten, int chunksWritten, string? offlineFolder)
    {
        ChunksWritten = chunksWritten;
        Manifest = manifest;
        ManifestFile = manifestFile;
        BundlesWritten = bundlesWritten;
        OfflineFolder = offlineFolder;
    }

    /// <summary>The package version built.</summary>
    public string Version => Manifest.Version;

    /// <summary>The manifest (already written and signed).</summary>
    public PackageManifest Manifest { get; }

    /// <summary>Full path of the signed manifest file.</summary>
    public string ManifestFile { get; }

    /// <summary>Bundles that were new (the others already existed with the same bytes).</summary>
    public int BundlesWritten { get; }

    /// <summary>Chunk files that were new.</summary>
    public int ChunksWritten { get; }

    /// <summary>The BuildinFiles folder of the offline copy, when one was written.</summary>
    public string? OfflineFolder { get; }
}
