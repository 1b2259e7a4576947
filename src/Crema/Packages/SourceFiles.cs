namespace Crema.Packages;

/// <summary>The editor simulation's files: read in place from the content folders the simulated manifest names.</summary>
internal sealed class SourceFiles : IPackageFiles
{
    private readonly PackageManifest manifest;

    public SourceFiles(PackageManifest manifest, string root)
    {
        this.manifest = manifest;
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public IReadOnlyList<string> List() => manifest.Assets
        .Where(a => a.Kind == ManifestAsset.AssetKind)
        .SelectMany(a => a.Files)
        .Select(f => Path.Combine(Root, f))
        .ToArray();

    public byte[] Read(string file) => ReadRelative(Path.GetRelativePath(Root, file).Replace('\\', '/'));

    public byte[] ReadRelative(string relative)
    {
        // Longer prefixes first, so "UI/Atlas" wins over "UI" when both are sources.
        foreach (ContentSource source in manifest.SimulatedSources!.OrderByDescending(s => s.Prefix.Length))
        {
            if (source.Locate(relative) is { } file && File.Exists(file))
            {
                return File.ReadAllBytes(file);
            }
        }
        throw new FileNotFoundException($"'{relative}' is in none of the simulated content folders");
    }

    public void ForgetTables()
    {
    }
}
