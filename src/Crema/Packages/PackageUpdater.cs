using Crema.Diagnostics;

namespace Crema.Packages;

/// <summary>
/// Brings a verified manifest's files into a package's cache and makes that version current, in
/// explicit steps: <see cref="Plan"/> lists the transfers still needed (whole bundles, or the
/// chunks the cache lacks) and the bundles to rebuild from chunks, <see cref="Verified"/> takes note
/// of files whose bytes matched the manifest, <see cref="Rebuild"/> builds the chunked bundles, <see cref="Sync"/>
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

    // Local bundles a rebuild found damaged: no chunk is taken from them again.
    private readonly HashSet<string> damaged = new(StringComparer.Ordinal);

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

    /// <summary>
    /// What brings the missing bundles of <paramref name="target"/> from the servers of
    /// <paramref name="remote"/>: each bundle whole, or the chunks of it that neither the chunk
    /// store nor a local bundle (of <paramref name="current"/> or of the target) holds, and the
    /// rebuild of that bundle (see <see cref="DownloadPlanner"/>). Chunk files already in the store
    /// are checked against their hash; a damaged one is deleted and fetched again.
    /// </summary>
    /// <exception cref="UriFormatException">A server address is not usable.</exception>
    public UpdatePlan Plan(LoadedManifest target, RemoteOptions remote, PackageManifest? current)
    {
        ManifestBundle[] missing = target.Manifest.Bundles.Where(NeedsFetch).ToArray();
        if (missing.Length == 0)
        {
            return new UpdatePlan([], []);
        }
        Dictionary<string, ChunkSlice> slices = LocalChunks(target.Manifest, current, missing);
        // One listing of the store instead of a look-up per chunk (a first install has hundreds).
        var inStore = Directory.Exists(cache.ChunksFolder)
            ? Directory.EnumerateFiles(cache.ChunksFolder).Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal)
            : [];
        if (target.Manifest.ChunkFolder is null || (slices.Count == 0 && inStore.Count == 0))
        {
            // Nothing held that a chunk could come from (a first install): every bundle comes whole.
            return new UpdatePlan(missing.Select(b => Transfer(remote, b)).ToArray(), []);
        }
        var stored = new Dictionary<string, bool>(StringComparer.Ordinal);
        bool Held(ManifestChunk c) => slices.ContainsKey(c.Hash) || (inStore.Contains(c.Hash) && InStore(c, stored));
        var transfers = new List<FileTransfer>();
        var rebuilds = new List<BundleRebuild>();
        var planned = new HashSet<string>(StringComparer.Ordinal);
        foreach (ManifestBundle bundle in missing)
        {
            List<ManifestChunk>? chunks = DownloadPlanner.MissingChunks(target.Manifest, bundle, Held);
            if (chunks is null)
            {
                transfers.Add(Transfer(remote, bundle));
                continue;
            }
            foreach (ManifestChunk c in chunks.Where(c => planned.Add(c.Hash)))
            {
                transfers.Add(ChunkTransfer(remote, target.Manifest.ChunkFolder!, c));
            }
            rebuilds.Add(new BundleRebuild(bundle, cache, slices));
        }
        return new UpdatePlan(transfers.ToArray(), rebuilds.ToArray());
    }

    /// <summary>Builds every bundle of <paramref name="plan"/> from its chunks (on a worker thread).</summary>
    /// <exception cref="InvalidDataException">A chunk or a rebuilt bundle is damaged (the next plan fetches it again).</exception>
    public void Rebuild(UpdatePlan plan)
    {
        foreach (BundleRebuild rebuild in plan.Rebuilds)
        {
            try
            {
                rebuild.Run();
            }
            finally
            {
                if (rebuild.DamagedSource is { } source)
                {
                    lock (damaged)
                    {
                        damaged.Add(source);
                    }
                }
            }
        }
    }

    /// <summary>Notes the bundles <see cref="Rebuild"/> built and verified (on the main thread).</summary>
    public void Rebuilt(UpdatePlan plan) => trusted.UnionWith(plan.Rebuilds.Select(r => r.Bundle.Name));

    /// <summary>Every chunk held inside a local, whole bundle of the current version or the target.</summary>
    private Dictionary<string, ChunkSlice> LocalChunks(PackageManifest target, PackageManifest? current, ManifestBundle[] missing)
    {
        var slices = new Dictionary<string, ChunkSlice>(StringComparer.Ordinal);
        var absent = missing.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        IEnumerable<ManifestBundle> candidates = (current?.Bundles ?? []).Concat(target.Bundles.Where(b => !absent.Contains(b.Name)));
        foreach (ManifestBundle b in candidates)
        {
            if (b.Chunks is null || locate(b) is not { } file)
            {
                continue;
            }
            lock (damaged)
            {
                if (damaged.Contains(file))
                {
                    continue;
                }
            }
            BundleLayout layout = BundleLayout.Of(b);
            for (int i = 0; i < b.Chunks.Count; i++)
            {
                slices.TryAdd(b.Chunks[i].Hash, new ChunkSlice(file, layout.StoredOffsets[i]));
            }
        }
        return slices;
    }

    /// <summary>True when the chunk store holds a good copy of <paramref name="chunk"/>; a damaged copy is deleted.</summary>
    private bool InStore(ManifestChunk chunk, Dictionary<string, bool> checkedFiles)
    {
        if (checkedFiles.TryGetValue(chunk.Hash, out bool good))
        {
            return good;
        }
        string file = cache.ChunkPath(chunk.Hash);
        good = File.Exists(file) && new FileInfo(file).Length == chunk.Size && BundleRebuild.Matches(File.ReadAllBytes(file), chunk);
        if (!good && File.Exists(file))
        {
            EngineLog.Warning($"Package {name}: chunk {chunk.Hash} in the chunk store is damaged; fetching it again");
            File.Delete(file);
        }
        checkedFiles[chunk.Hash] = good;
        return good;
    }

    /// <summary>One chunk's transfer into the chunk store.</summary>
    private FileTransfer ChunkTransfer(RemoteOptions remote, string folder, ManifestChunk chunk) => new()
    {
        FileName = chunk.Hash,
        Sources = ServerFiles(remote, folder + "/" + chunk.Hash, string.Empty),
        ExpectedSize = chunk.Size,
        ExpectedSha256 = chunk.Hash,
        TempPath = PackageNames.FileIn(cache.DownloadsFolder, chunk.Hash + ".part", "chunk name"),
        FinalPath = cache.ChunkPath(chunk.Hash),
        IdleTimeout = remote.IdleTimeout,
    };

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
