/*
 * Finds a package's manifest in three places: the files shipped with the program, the download
 * cache and the content servers. LoadStarting picks the first manifest by the type of the options,
 * using LoadBuiltin and LoadCached. An update calls for the newest version text through
 * FetchVersionAsync and for that version's manifest through FetchAsync, which tries the nearest
 * copy first. Outside simulation, a manifest is returned only after SignedManifest.Open and
 * CheckIdentity accept it, and it carries the hash of the bytes it was read from. The fields are
 * set once, so calls share no changing state except the files on disk.
 */
using System.Text;
using Crema.Diagnostics;

namespace Crema.Packages;

/// <summary>
/// Where a package's manifests come from, each verified before it is handed out: the one it starts
/// on (the simulated sources, the shipped files, or the cache pointer's version when it is at least
/// as new and whole), a version's manifest (cache, shipped files, then the servers, cached once
/// verified) and the servers' newest version text. Reads run on worker threads.
/// </summary>
internal sealed class PackageManifestSource
{
    private readonly string name;
    private readonly PackageOptions options;
    /// <summary>
    /// May be null for simulated and offline options, which never touch it; LoadCached and
    /// FetchAsync dereference it and need it set.
    /// </summary>
    private readonly PackageCache? cache;
    private readonly ContentHttp http;
    /// <summary>
    /// Returns null when a bundle cannot be found locally; LoadCached uses that to test whether a
    /// cached version is whole.
    /// </summary>
    private readonly Func<ManifestBundle, string?> locate;

    public PackageManifestSource(string name, PackageOptions options, PackageCache? cache, ContentHttp http, Func<ManifestBundle, string?> locate)
    {
        this.name = name;
        this.options = options;
        this.cache = cache;
        this.http = http;
        this.locate = locate;
    }

    /// <summary>The newest version text the first answering server gives.</summary>
    public async Task<string> FetchVersionAsync(IReadOnlyList<Uri> uris, TimeSpan timeout, CancellationToken ct)
    {
        var errors = new List<string>();
        foreach (Uri uri in uris)
        {
            try
            {
                byte[] bytes = await http.GetBytesAsync(uri, timeout, 1024, ct).ConfigureAwait(false);
                // Trim does not treat the byte order mark as white space and GetString keeps it,
                // so it is removed separately; left in, it would make CheckFileName refuse the
                // text.
                string text = Encoding.UTF8.GetString(bytes).Trim().TrimStart('\uFEFF');
                // The version later becomes part of manifest file names, so it must pass as a
                // plain file name here.
                return PackageNames.CheckFileName(text, $"version text from {ContentHttp.Describe(uri)}");
            }
            catch (Exception e) when (e is HttpRequestException or TimeoutException or InvalidDataException)
            {
                errors.Add(e.Message);
            }
        }
        throw new InvalidDataException(string.Join("; ", errors));
    }

    /// <summary>The manifest the package starts on, read on a worker thread.</summary>
    public LoadedManifest LoadStarting(CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        switch (options)
        {
            case EditorSimulationOptions sim:
            {
                byte[] json = File.ReadAllBytes(sim.SimulatedManifestPath);
                PackageManifest m = PackageManifest.Parse(json, Path.GetFileName(sim.SimulatedManifestPath));
                // One missing folder is enough to refuse the whole manifest, as is an empty or
                // absent source list.
                if (m.SimulatedSources is not { Count: > 0 } || m.SimulatedSources.Any(s => !Directory.Exists(s.Folder)))
                {
                    throw new InvalidDataException($"{sim.SimulatedManifestPath} names no existing content folder");
                }
                return new LoadedManifest(m, ContentPackage.Sha(json), LoadedManifest.FromSimulation);
            }
            case OfflineOptions:
                // Offline has nothing to fall back on, so a missing version file throws here and a
                // refused manifest throws out of LoadBuiltin.
                return LoadBuiltin() ?? throw new FileNotFoundException(
                    $"no offline copy in {options.ResolvedBuiltinRoot} ({PackageFileNames.VersionFile(name)} is missing); build one with the packaging tool's --offline option");
            default:
            {
                LoadedManifest? builtin = null;
                // Broken shipped files are logged and treated as absent, so a usable cached
                // version can still start the package.
                try
                {
                    builtin = LoadBuiltin();
                }
                catch (Exception e) when (e is InvalidDataException or IOException)
                {
                    EngineLog.Error($"Package {name}: the shipped files are refused: {e.Message}");
                }
                LoadedManifest? cached = LoadCached();
                // A tie goes to the cache: with shipped number 7, a cached 7 or 8 is used, but a
                // cached 6 loses to the shipped files, as after installing a newer program over an
                // old cache.
                if (cached is not null && (builtin is null || ContentPackage.VersionNumber(cached.Version) >= ContentPackage.VersionNumber(builtin.Version)))
                {
                    return cached;
                }
                return builtin ?? Empty();
            }
        }
    }

    /// <summary>
    /// A manifest without content under version "0", used when neither shipped nor cached files can
    /// start the package.
    /// </summary>
    public LoadedManifest Empty() =>
        new(new PackageManifest { Package = name, Version = "0" }, string.Empty, LoadedManifest.Empty);

    /// <summary>
    /// Returns null only when the version file is absent. Once that file exists, a missing,
    /// unverifiable or mismatched manifest throws, so callers can tell "nothing shipped" from
    /// "shipped but broken".
    /// </summary>
    public LoadedManifest? LoadBuiltin()
    {
        string root = options.ResolvedBuiltinRoot;
        string versionFile = Path.Combine(root, PackageFileNames.VersionFile(name));
        if (!File.Exists(versionFile))
        {
            return null;
        }
        string version = PackageNames.CheckFileName(File.ReadAllText(versionFile).Trim(), $"version in {versionFile}");
        string manifestFile = PackageNames.FileIn(root, PackageFileNames.ManifestFile(name, version), "manifest name");
        byte[] envelope = File.ReadAllBytes(manifestFile);
        PackageManifest m = SignedManifest.Open(envelope, options.Trust, "shipped " + Path.GetFileName(manifestFile));
        CheckIdentity(m, version);
        return new LoadedManifest(m, ContentPackage.Sha(envelope), LoadedManifest.FromBuiltin);
    }

    /// <summary>The version the cache's pointer names, when its manifest verifies and all its bundles are present.</summary>
    private LoadedManifest? LoadCached()
    {
        PackageCache.ActivePointer? pointer = cache!.ReadActive();
        if (pointer is null)
        {
            return null;
        }
        try
        {
            // The pointer may name a shipped manifest instead of a downloaded one, so its source
            // decides which folder is read.
            string file = pointer.Source == LoadedManifest.FromBuiltin
                ? PackageNames.FileIn(options.ResolvedBuiltinRoot, PackageFileNames.ManifestFile(name, pointer.Version), "manifest name")
                : cache.ManifestPath(pointer.Version);
            byte[] envelope = File.ReadAllBytes(file);
            // The hash ties the pointer to the exact bytes, so a different file under the same
            // name is refused even if its signature is valid.
            if (ContentPackage.Sha(envelope) != pointer.Sha256)
            {
                throw new InvalidDataException($"{Path.GetFileName(file)} is not the file the cache pointer names");
            }
            PackageManifest m = SignedManifest.Open(envelope, options.Trust, "cached " + Path.GetFileName(file));
            CheckIdentity(m, pointer.Version);
            var loaded = new LoadedManifest(m, pointer.Sha256, pointer.Source);
            string? missing = m.Bundles.FirstOrDefault(b => locate(b) is null)?.Name;
            // Only Host mode insists on every bundle being present; in other modes that reach this
            // point a missing bundle does not reject the version.
            if (missing is not null && options.Mode == PackagePlayMode.Host)
            {
                throw new InvalidDataException($"bundle {missing} of cached version {m.Version} is missing");
            }
            return loaded;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Package {name}: the cached version {pointer.Version} is not usable ({e.Message}); using the shipped files");
            return null;
        }
    }

    /// <summary>
    /// A signature proves who signed a manifest, not which one was asked for; without this check a
    /// validly signed manifest of another package or version would be accepted.
    /// </summary>
    private void CheckIdentity(PackageManifest m, string version)
    {
        if (m.Package != name || m.Version != version)
        {
            throw new InvalidDataException(
                $"the manifest describes {m.Package} version {m.Version}, not {name} version {version}");
        }
    }

    /// <summary>
    /// Looks in the cache, then the shipped files, then on each server in order. A copy that fails
    /// verification moves the search on; cancellation ends it.
    /// </summary>
    public async Task<LoadedManifest> FetchAsync(RemoteOptions remote, string version, TimeSpan timeout, CancellationToken ct)
    {
        string cachedFile = cache!.ManifestPath(version);
        if (File.Exists(cachedFile))
        {
            try
            {
                byte[] local = await File.ReadAllBytesAsync(cachedFile, ct).ConfigureAwait(false);
                PackageManifest m = SignedManifest.Open(local, options.Trust, "cached " + Path.GetFileName(cachedFile));
                CheckIdentity(m, version);
                return new LoadedManifest(m, ContentPackage.Sha(local), LoadedManifest.FromCache);
            }
            catch (InvalidDataException e)
            {
                EngineLog.Warning($"Package {name}: dropping the cached manifest of version {version}: {e.Message}");
                // Deleting the refused file keeps the next call from reading it again and clears
                // the way for a fresh copy.
                File.Delete(cachedFile);
            }
        }
        try
        {
            // The shipped files hold one version, so they help only when it is exactly the
            // requested one.
            if (LoadBuiltin() is { } builtin && builtin.Version == version)
            {
                return builtin;
            }
        }
        catch (InvalidDataException e)
        {
            EngineLog.Warning($"Package {name}: the shipped manifest is refused: {e.Message}");
        }
        var errors = new List<string>();
        foreach (Uri uri in PackageUpdater.ServerFiles(remote, PackageFileNames.ManifestFile(name, version), string.Empty))
        {
            try
            {
                byte[] envelope = await http.GetBytesAsync(uri, timeout, SignedManifest.MaxEnvelopeBytes, ct).ConfigureAwait(false);
                PackageManifest m = SignedManifest.Open(envelope, options.Trust, ContentHttp.Describe(uri));
                CheckIdentity(m, version);
                // Written only after signature and identity pass, so refused bytes from a server
                // never reach the cache.
                PackageCache.WriteAtomically(cachedFile, envelope);
                return new LoadedManifest(m, ContentPackage.Sha(envelope), LoadedManifest.FromCache);
            }
            catch (Exception e) when (e is HttpRequestException or TimeoutException or InvalidDataException)
            {
                EngineLog.Warning($"Package {name}: {e.Message}");
                errors.Add(e.Message);
            }
        }
        // Reached when no server gave an acceptable manifest; the message joins each server's
        // failure.
        throw new InvalidDataException(string.Join("; ", errors));
    }
}
