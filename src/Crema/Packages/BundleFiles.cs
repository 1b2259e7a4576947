using System.Collections.Concurrent;

namespace Crema.Packages;

/// <summary>
/// The files of a package version as the resources store sees them: every asset file under a
/// virtual root, read out of whichever local bundle holds it. Thread-safe.
/// </summary>
internal sealed class BundleFiles : IPackageFiles
{
    private readonly PackageManifest manifest;
    private readonly Func<string, string?> locate;
    private readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, (long Offset, long Length)>> tables = new(StringComparer.Ordinal);

    /// <param name="manifest">The version.</param>
    /// <param name="root">The virtual folder the store names files under.</param>
    /// <param name="locate">Bundle name → local file, or null when it is not here.</param>
    public BundleFiles(PackageManifest manifest, string root, Func<string, string?> locate)
    {
        this.manifest = manifest;
        this.locate = locate;
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public IReadOnlyList<string> List() => manifest.Assets
        .Where(a => a.Kind == ManifestAsset.AssetKind)
        .SelectMany(a => a.Files)
        .Select(f => Path.Combine(Root, f))
        .ToArray();

    public byte[] Read(string file)
    {
        string relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
        return ReadRelative(relative);
    }

    /// <summary>The bytes of the entry <paramref name="relative"/> ("UI/coin.png").</summary>
    public byte[] ReadRelative(string relative)
    {
        string bundle = manifest.BundleOfFile(relative)
            ?? throw new FileNotFoundException($"'{relative}' is not a file of package version {manifest.Version}");
        string path = locate(bundle)
            ?? throw new FileNotFoundException($"bundle {bundle} (holding '{relative}') is not downloaded yet");
        ManifestBundle stored = manifest.FindBundle(bundle)!;
        if (stored.Compression is null)
        {
            (long at, long size) = Entry(tables.GetOrAdd(path, BundleFile.ReadTable), bundle, relative);
            return BundleFile.ReadEntry(path, at, size);
        }
        // Compressed: read through decompression, only the frames the entry lies in.
        using Stream content = BundleFile.OpenContent(path, stored);
        IReadOnlyDictionary<string, (long Offset, long Length)> table = tables.GetOrAdd(path, _ => BundleFile.ReadTable(content, bundle));
        (long offset, long length) = Entry(table, bundle, relative);
        return BundleFile.ReadEntry(content, offset, length, bundle);
    }

    private static (long Offset, long Length) Entry(IReadOnlyDictionary<string, (long Offset, long Length)> table, string bundle, string relative) =>
        table.TryGetValue(relative, out (long Offset, long Length) entry)
            ? entry
            : throw new InvalidDataException($"bundle {bundle} has no entry '{relative}' although the manifest puts it there");

    /// <summary>Forgets the entry tables read so far (after an unload).</summary>
    public void ForgetTables() => tables.Clear();
}
