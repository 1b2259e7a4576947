using System.Text.Json;

namespace Crema.Packages;

/// <summary>
/// The sandbox folder of one package:
/// <c>Bundles/</c> (verified bundles, content-addressed names), <c>Chunks/</c> (verified chunks
/// waiting to be built into their bundles, named by their hash), <c>Manifests/</c> (verified signed
/// manifests), <c>Downloads/</c> (partial files and their validators, bundles being rebuilt), the cached version file
/// and <c>active.json</c>, the pointer to the version the game runs on. The pointer is replaced
/// by a rename, so it always names a complete version.
/// </summary>
internal sealed class PackageCache
{
    public PackageCache(string sandboxRoot, string packageName)
    {
        Package = packageName;
        Root = PackageNames.FileIn(sandboxRoot, packageName, "package name");
    }

    public string Package { get; }
    public string Root { get; }
    public string BundlesFolder => Path.Combine(Root, "Bundles");
    public string ChunksFolder => Path.Combine(Root, "Chunks");
    public string ManifestsFolder => Path.Combine(Root, "Manifests");
    public string DownloadsFolder => Path.Combine(Root, "Downloads");
    public string VersionFilePath => Path.Combine(Root, PackageFileNames.VersionFile(Package));
    public string ActivePointerPath => Path.Combine(Root, "active.json");

    public string BundlePath(string name) => PackageNames.FileIn(BundlesFolder, name, "bundle name");

    /// <summary>The store's file of a chunk; anything but exactly a hash is refused, so no name leads out of the store.</summary>
    public string ChunkPath(string hash) => PackageNames.IsSha256(hash)
        ? PackageNames.FileIn(ChunksFolder, hash, "chunk name")
        : throw new InvalidDataException($"chunk name '{PackageNames.Printable(hash)}' is refused: it is not a SHA-256, so it could lead outside the chunk store");

    /// <summary>Where a bundle is rebuilt from its chunks before it moves into <see cref="BundlesFolder"/>.</summary>
    public string RebuildPath(string name) => PackageNames.FileIn(DownloadsFolder, name + RebuildSuffix, "bundle name");

    public const string RebuildSuffix = ".rebuild";

    public string ManifestPath(string version) =>
        PackageNames.FileIn(ManifestsFolder, PackageFileNames.ManifestFile(Package, version), "manifest name");

    public string PartialPath(string name) => PackageNames.FileIn(DownloadsFolder, name + ".part", "bundle name");

    /// <summary>Which version is current, and where its manifest lies.</summary>
    internal sealed record ActivePointer(string Version, string Sha256, string Source);

    public ActivePointer? ReadActive()
    {
        try
        {
            if (!File.Exists(ActivePointerPath))
            {
                return null;
            }
            ActivePointer? p = JsonSerializer.Deserialize<ActivePointer>(File.ReadAllBytes(ActivePointerPath));
            return p is not null && PackageNames.IsSafeFileName(p.Version) ? p : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void WriteActive(ActivePointer pointer) => WriteAtomically(ActivePointerPath, JsonSerializer.SerializeToUtf8Bytes(pointer));

    public void WriteVersion(string version) => WriteAtomically(VersionFilePath, System.Text.Encoding.UTF8.GetBytes(version));

    /// <summary>Writes a sibling temporary file, flushes it to disk, renames it over <paramref name="path"/>
    /// and syncs the folder, so the new name survives a power loss.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        string folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        DirectorySync.Flush(folder);
    }
}
