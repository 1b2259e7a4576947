using Crema.Diagnostics;

namespace Crema.Packages;

/// <summary>
/// Brings a verified manifest's files into a package's cache and makes that version current, in
/// explicit steps: <see cref="Plan"/> lists the transfers still needed (what to fetch),
/// <see cref="Verified"/> takes note of files whose bytes matched the manifest, <see cref="Sync"/>
/// puts every file of the version on disk (on a worker thread) and <see cref="Commit"/> then names
/// the version in the cache pointer with one rename. Nothing unverified or unsynced can become
/// current: a crash between the steps leaves the previous version current.
/// </summary>
internal sealed class PackageUpdater
{
    private readonly string name;
    private readonly PackageCache cache;
    private readonly Func<ManifestBundle, string?> locate;

    // Bundles known good: those of a committed version, and those verified in this process.
    private readonly HashSet<string> trusted = new(StringComparer.Ordinal);

    /// <param name="name">The package's name (for log lines).</param>
    /// <param name="cache">Its cache.</param>
    /// <param name="locate">Where a bundle lies locally (the cache or the shipped files), or null.</param>
    public PackageUpdater(string name, PackageCache cache, Func<ManifestBundle, string?> locate)
    {
        this.name = name;
        this.cache = cache;
        this.locate = locate;
    }

    /// <summary>Takes every bundle of a committed version as good.</summary>
    public void TrustCommitted(PackageManifest manifest) => trusted.UnionWith(manifest.Bundles.Select(b => b.Name));

    /// <summary>The transfers that bring the missing bundles of <paramref name="target"/> from the servers of <paramref name="remote"/>.</summary>
    /// <exception cref="UriFormatException">A server address is not usable.</exception>
    public FileTransfer[] Plan(LoadedManifest target, RemoteOptions remote) =>
        target.Manifest.Bundles.Where(NeedsFetch).Select(b => Transfer(remote, b)).ToArray();

    /// <summary>Notes files that arrived with the manifest's size and hash.</summary>
    public void Verified(IEnumerable<FileTransfer> jobs)
    {
        foreach (FileTransfer job in jobs)
        {
            trusted.Add(job.FileName);
        }
    }

    /// <summary>Puts the data of every cached file of <paramref name="target"/> on disk, side by side,
    /// then the bundle folder's entries (the names the downloads were renamed to). Runs on a worker
    /// thread; <see cref="Commit"/> may follow only once it returned.</summary>
    public void Sync(LoadedManifest target)
    {
        string[] files = CachedFilesOf(target);
        ContentHttp.FlushToDisk(files);
        if (files.Length > 0)
        {
            DirectorySync.Flush(cache.BundlesFolder);
        }
    }

    /// <summary>Names <paramref name="target"/> in the cache pointer (one rename); its files must be
    /// verified and synced. Versions from neither the cache nor the shipped files leave the pointer alone.</summary>
    public void Commit(LoadedManifest target)
    {
        if (target.Source is LoadedManifest.FromCache or LoadedManifest.FromBuiltin)
        {
            cache.WriteActive(new PackageCache.ActivePointer(target.Version, target.Sha256, target.Source));
        }
    }

    /// <summary>One bundle's transfer into the cache.</summary>
    /// <exception cref="UriFormatException">A server address is not usable.</exception>
    public FileTransfer Transfer(RemoteOptions remote, ManifestBundle bundle) => new()
    {
        FileName = bundle.Name,
        Sources = ServerFiles(remote, bundle.Name, string.Empty),
        ExpectedSize = bundle.Size,
        ExpectedSha256 = bundle.Sha256,
        TempPath = cache.PartialPath(bundle.Name),
        FinalPath = cache.BundlePath(bundle.Name),
        IdleTimeout = remote.IdleTimeout,
    };

    /// <summary>The addresses of a file on the default and the fallback server.</summary>
    /// <exception cref="UriFormatException">Neither address is usable.</exception>
    public static IReadOnlyList<Uri> ServerFiles(RemoteOptions remote, string fileName, string query)
    {
        var result = new List<Uri>(2);
        foreach (string server in new[] { remote.DefaultHostServer, remote.FallbackHostServer })
        {
            if (string.IsNullOrWhiteSpace(server))
            {
                continue;
            }
            if (!Uri.TryCreate(server.TrimEnd('/') + "/", UriKind.Absolute, out Uri? root) || (root.Scheme != Uri.UriSchemeHttp && root.Scheme != Uri.UriSchemeHttps))
            {
                throw new UriFormatException($"'{PackageNames.Printable(server)}' is not an http or https address of a content server");
            }
            var uri = new Uri(root, fileName + query);
            if (!result.Contains(uri))
            {
                result.Add(uri);
            }
        }
        if (result.Count == 0)
        {
            throw new UriFormatException("no content server address is set");
        }
        return result;
    }

    /// <summary>
    /// True for a bundle that is not here. A bundle in the cache that no committed version vouches
    /// for (moved in by a session that never committed: a crash may have cut its data) is hashed
    /// again first, once per process.
    /// </summary>
    private bool NeedsFetch(ManifestBundle bundle)
    {
        string? local = locate(bundle);
        if (local is null)
        {
            return true;
        }
        if (local != cache.BundlePath(bundle.Name) || trusted.Contains(bundle.Name))
        {
            return false;
        }
        if (ContentHttp.HasHash(local, bundle.Sha256))
        {
            trusted.Add(bundle.Name);
            return false;
        }
        EngineLog.Warning($"Package {name}: the cached {bundle.Name} is damaged; fetching it again");
        File.Delete(local);
        return true;
    }

    private string[] CachedFilesOf(LoadedManifest m) => m.Manifest.Bundles
        .Select(b => cache.BundlePath(b.Name))
        .Where(File.Exists)
        .ToArray();
}
