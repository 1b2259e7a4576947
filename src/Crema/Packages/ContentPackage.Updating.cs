using Crema.Diagnostics;

namespace Crema.Packages;

public sealed partial class ContentPackage
{
    private readonly Dictionary<string, List<Action<string?>>> fetching = new(StringComparer.Ordinal);

    /// <summary>
    /// Asks the content server for its newest version text. With <paramref name="appendTimeTicks"/>
    /// a time stamp is added to the address so no cache answers with an old text. In the modes
    /// without a server the current version is the answer.
    /// </summary>
    public PackageVersionRequest RequestPackageVersionAsync(bool appendTimeTicks = true, int timeoutSeconds = 60)
    {
        var op = new PackageVersionRequest();
        if (options is not RemoteOptions remote)
        {
            op.PackageVersion = CurrentVersion;
            runtime.Post(op.Succeed);
            return op;
        }
        string query = appendTimeTicks ? "?t=" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty;
        IReadOnlyList<Uri> uris;
        try
        {
            uris = PackageUpdater.ServerFiles(remote, PackageFileNames.VersionFile(Name), query);
        }
        catch (UriFormatException e)
        {
            runtime.Post(() => op.Fail(e.Message));
            return op;
        }
        TimeSpan timeout = TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds));
        runtime.Run(ct => manifests!.FetchVersionAsync(uris, timeout, ct),
            version =>
            {
                op.PackageVersion = version;
                op.Succeed();
            },
            e => op.Fail($"package {Name}: the version request failed: {e.Message}"));
        return op;
    }

    /// <summary>Saves <paramref name="version"/> as the package's cached version file (what a later start reports as installed).</summary>
    public void WriteCachedVersion(string version)
    {
        PackageNames.CheckFileName(version, "package version");
        if (cache is null)
        {
            EngineLog.Warning($"Package {Name}: {PlayMode} mode keeps no version file");
            return;
        }
        cache.WriteVersion(version);
    }

    /// <summary>Saves the version file for <paramref name="op"/>; a disk that takes no writes (read-only,
    /// full) fails the operation, which would otherwise never complete.</summary>
    private bool TrySaveVersion(string version, PackageOperation op)
    {
        try
        {
            WriteCachedVersion(version);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            op.Fail($"package {Name}: the version file cannot be saved: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Fetches and verifies the manifest of <paramref name="version"/> (from the cache, the shipped
    /// files or the server) without making it current: it becomes current once all its files are
    /// here (<see cref="CreateDownloader"/>). With <paramref name="saveVersion"/> the version file
    /// is written on success.
    /// </summary>
    public ManifestUpdate UpdateManifestAsync(string version, bool saveVersion = true, int timeoutSeconds = 60)
    {
        var op = new ManifestUpdate { PackageVersion = version };
        if (!PackageNames.IsSafeFileName(version))
        {
            string refused = $"package {Name}: version '{PackageNames.Printable(version)}' is refused (letters, digits, '.', '_', '-' only)";
            runtime.Post(() => op.Fail(refused));
            return op;
        }
        if (options is not RemoteOptions remote || cache is null)
        {
            string? error = version == CurrentVersion ? null : $"package {Name}: {PlayMode} mode cannot update to version {version}";
            runtime.Post(() =>
            {
                if (error is null)
                {
                    op.Succeed();
                }
                else
                {
                    op.Fail(error);
                }
            });
            return op;
        }
        if (active is not null && active.Source != LoadedManifest.Empty && active.Version == version)
        {
            runtime.Post(() =>
            {
                pending = null;
                if (!saveVersion || TrySaveVersion(version, op))
                {
                    op.Succeed();
                }
            });
            return op;
        }
        TimeSpan timeout = TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds));
        runtime.Run(ct => manifests!.FetchAsync(remote, version, timeout, ct),
            loaded =>
            {
                if (saveVersion && !TrySaveVersion(version, op))
                {
                    return;
                }
                pending = loaded;
                EngineLog.Info($"Package {Name}: manifest of version {version} verified ({loaded.Source}); {loaded.Manifest.Bundles.Count} bundles");
                op.Succeed();
            },
            e => op.Fail($"package {Name}: the manifest of version {version} was not accepted: {e.Message}"));
        return op;
    }

    /// <summary>
    /// A downloader over every file of the newest verified version (the one fetched by
    /// <see cref="UpdateManifestAsync"/>, else the current one) that is not here yet: whole bundles,
    /// or the chunks a bundle is rebuilt from once they all arrived (its count and bytes are what
    /// travels). When nothing is missing, the fetched version becomes current at once.
    /// </summary>
    public PackageDownloader CreateDownloader(int maxConcurrent = 10, int retries = 3)
    {
        LoadedManifest? target = pending ?? active;
        PackageOptions o = options ?? new OfflineOptions();
        if (options is not RemoteOptions remote || cache is null || updater is null || target is null || target.Manifest.SimulatedSources is not null)
        {
            return new PackageDownloader(runtime, [], o, Path.GetTempPath(), maxConcurrent, retries, null);
        }
        PackageUpdater u = updater;
        UpdatePlan plan;
        try
        {
            plan = u.Plan(target, remote, active?.Manifest);
        }
        catch (UriFormatException e)
        {
            EngineLog.Error($"Package {Name}: {e.Message}");
            return new PackageDownloader(runtime, [], o, cache.Root, maxConcurrent, retries, null, configurationError: e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The chunk store could not be read: the downloader reports it, and a retry plans again.
            EngineLog.Error($"Package {Name}: the cache cannot be read: {e.Message}");
            return new PackageDownloader(runtime, [], o, cache.Root, maxConcurrent, retries, null, configurationError: $"the cache cannot be read: {e.Message}");
        }
        FileTransfer[] jobs = plan.Transfers;
        if (plan.Rebuilds.Length > 0)
        {
            EngineLog.Info($"Package {Name}: {plan.Rebuilds.Length} bundles are rebuilt from chunks; " +
                $"{jobs.Length} files ({jobs.Sum(j => j.ExpectedSize)} bytes) to download");
        }
        if (jobs.Length == 0 && ReferenceEquals(target, pending))
        {
            // Everything is here already (chunks of an interrupted rebuild too): build and switch now.
            try
            {
                u.Rebuild(plan);
                u.Rebuilt(plan);
                u.Sync(target);
                Commit(target);
            }
            catch (InvalidDataException e)
            {
                // A chunk turned out damaged (and was dropped): plan again, so it is fetched.
                EngineLog.Warning($"Package {Name}: {e.Message}");
                try
                {
                    plan = u.Plan(target, remote, active?.Manifest);
                    jobs = plan.Transfers;
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error($"Package {Name}: the cache cannot be read: {again.Message}");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Package {Name}: version {target.Version} cannot become current: {e.Message}");
            }
        }
        return new PackageDownloader(runtime, jobs, o, cache.Root, maxConcurrent, retries, done =>
        {
            u.Verified(jobs);
            if (!ReferenceEquals(target, pending) && ReferenceEquals(target, active) && plan.Rebuilds.Length == 0)
            {
                done(null);
                return;
            }
            // Every file reaches the disk before the pointer names the version: a crash can only
            // leave the previous version current. Chunked bundles are built first, each verified
            // whole before it takes its name.
            runtime.RunFileWork(() =>
                {
                    u.Rebuild(plan);
                    u.Sync(target);
                    return true;
                },
                _ =>
                {
                    u.Rebuilt(plan);
                    if (ReferenceEquals(target, active) && !ReferenceEquals(target, pending))
                    {
                        done(null);
                        return;
                    }
                    // The pointer write can meet a disk that turned read-only or full: the download
                    // then fails (and is retried) instead of never finishing.
                    try
                    {
                        Commit(target);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        done($"version {target.Version} cannot become current: {e.Message}");
                        return;
                    }
                    done(null);
                },
                e => done(RebuildFailure(target, e)));
        }, plan.RebuildBytes);
    }

    private static string RebuildFailure(LoadedManifest target, Exception e) =>
        e is IOException io && TransferFailure.IsDiskFull(io)
            ? $"the disk is full: version {target.Version} cannot be built ({e.Message})"
            : $"version {target.Version} cannot become current: {e.Message}";

    /// <summary>Deletes cached bundles, manifests, chunks and partial files that neither the current nor
    /// the fetched version uses. A chunk is kept only while its bundle is not built yet: once the
    /// bundle is here, its chunks are read from it.</summary>
    public CacheCleanup DeleteUnusedCacheFilesAsync()
    {
        var op = new CacheCleanup();
        if (cache is null)
        {
            runtime.Post(op.Succeed);
            return op;
        }
        var keepBundles = new HashSet<string>(StringComparer.Ordinal);
        var keepManifests = new HashSet<string>(StringComparer.Ordinal);
        var keepChunks = new HashSet<string>(StringComparer.Ordinal);
        foreach (LoadedManifest? m in new[] { active, pending })
        {
            if (m is null)
            {
                continue;
            }
            keepBundles.UnionWith(m.Manifest.Bundles.Select(b => b.Name));
            keepManifests.Add(PackageFileNames.ManifestFile(Name, m.Version));
            foreach (ManifestBundle b in m.Manifest.Bundles.Where(b => b.Chunks is not null && LocateBundle(b) is null))
            {
                keepChunks.UnionWith(b.Chunks!.Select(ch => ch.Hash));
            }
        }
        PackageCache c = cache;
        runtime.RunFileWork(() => DeleteUnused(c, keepBundles, keepManifests, keepChunks),
            deleted =>
            {
                op.DeletedFiles = deleted;
                if (deleted > 0)
                {
                    EngineLog.Info($"Package {Name}: deleted {deleted} unused cached files");
                }
                op.Succeed();
            },
            e => op.Fail($"package {Name}: cleaning the cache failed: {e.Message}"));
        return op;
    }

    private static int DeleteUnused(PackageCache c, HashSet<string> keepBundles, HashSet<string> keepManifests, HashSet<string> keepChunks)
    {
        int deleted = 0;
        void Delete(string file)
        {
            try
            {
                File.Delete(file);
                deleted++;
            }
            catch (IOException e)
            {
                EngineLog.Warning($"Package cache: cannot delete {Path.GetFileName(file)}: {e.Message}");
            }
        }
        foreach (string file in Files(c.BundlesFolder))
        {
            if (!keepBundles.Contains(Path.GetFileName(file)))
            {
                Delete(file);
            }
        }
        foreach (string file in Files(c.ManifestsFolder))
        {
            if (!keepManifests.Contains(Path.GetFileName(file)))
            {
                Delete(file);
            }
        }
        foreach (string file in Files(c.ChunksFolder))
        {
            if (!keepChunks.Contains(Path.GetFileName(file)))
            {
                Delete(file);
            }
        }
        foreach (string file in Files(c.DownloadsFolder))
        {
            string name = Path.GetFileName(file);
            string of = name;
            foreach (string suffix in new[] { ".part.json", ".part", PackageCache.RebuildSuffix })
            {
                if (name.EndsWith(suffix, StringComparison.Ordinal))
                {
                    of = name[..^suffix.Length];
                    break;
                }
            }
            if (!keepBundles.Contains(of) && !keepChunks.Contains(of))
            {
                Delete(file);
            }
        }
        return deleted;
    }

    private static string[] Files(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder) : [];

    /// <summary>Makes <paramref name="loaded"/> current: the updater's commit step names it in the
    /// cache pointer, then loads read from it.</summary>
    private void Commit(LoadedManifest loaded)
    {
        updater?.Commit(loaded);
        if (ReferenceEquals(pending, loaded))
        {
            pending = null;
        }
        Activate(loaded);
        EngineLog.Info($"Package {Name}: version {loaded.Version} is now current");
    }

    /// <summary>Calls <paramref name="then"/> (with null, or why not) once every bundle the asset needs is here;
    /// in the web mode missing bundles are fetched first.</summary>
    private void EnsureBundles(ManifestAsset asset, Action<string?> then)
    {
        if (active!.Manifest.SimulatedSources is not null)
        {
            then(null);
            return;
        }
        var missing = RequiredBundles(asset).Select(n => active.Manifest.FindBundle(n)!).Where(b => LocateBundle(b) is null).ToArray();
        if (missing.Length == 0)
        {
            then(null);
            return;
        }
        if (options is not WebOptions web)
        {
            then($"bundle {missing[0].Name} (needed by '{asset.Location}') is not here; update the package first");
            return;
        }
        int left = missing.Length;
        string? firstError = null;
        foreach (ManifestBundle bundle in missing)
        {
            Fetch(web, bundle, error =>
            {
                firstError ??= error;
                if (--left == 0)
                {
                    then(firstError);
                }
            });
        }
    }

    /// <summary>Downloads one bundle on demand; loads that need the same bundle share the download.</summary>
    private void Fetch(WebOptions web, ManifestBundle bundle, Action<string?> done)
    {
        if (fetching.TryGetValue(bundle.Name, out List<Action<string?>>? waiting))
        {
            waiting.Add(done);
            return;
        }
        fetching[bundle.Name] = [done];
        FileTransfer job;
        try
        {
            job = updater!.Transfer(web, bundle);
        }
        catch (UriFormatException e)
        {
            Fetched(bundle.Name, e.Message);
            return;
        }
        long free;
        try
        {
            free = (web.FreeSpaceProbe ?? DiskSpace.FreeBytes)(cache!.Root);
        }
        catch (IOException)
        {
            free = long.MaxValue;
        }
        if (free < bundle.Size + web.FreeSpaceMargin)
        {
            Fetched(bundle.Name, $"the disk is full: {bundle.Name} needs {bundle.Size} bytes");
            return;
        }
        runtime.Run(async ct =>
            {
                PackageDownloader.TransferOutcome outcome = await PackageDownloader.TransferWithRetries(runtime, job, 3, web.RetryDelay, ct).ConfigureAwait(false);
                if (outcome.Error is null)
                {
                    // Used at once without a version commit, so it goes to disk now.
                    ContentHttp.FlushToDisk([job.FinalPath]);
                }
                return outcome;
            },
            outcome => Fetched(bundle.Name, outcome.Error),
            e => Fetched(bundle.Name, e.Message));
    }

    private void Fetched(string bundle, string? error)
    {
        if (error is not null)
        {
            EngineLog.Error($"Package {Name}: bundle {bundle} could not be fetched: {error}");
        }
        if (fetching.Remove(bundle, out List<Action<string?>>? waiting))
        {
            foreach (Action<string?> w in waiting)
            {
                w(error);
            }
        }
    }

    /// <summary>The web mode's start: the server's newest version when it answers, else what the cache holds.</summary>
    private void FetchNewestForWeb(WebOptions web, LoadedManifest local, PackageInitialization op)
    {
        void UseLocal(string why)
        {
            if (local.Source == LoadedManifest.Empty)
            {
                string error = $"package {Name} could not start in web mode: {why}";
                EngineLog.Error(error);
                op.Fail(error);
                return;
            }
            EngineLog.Warning($"Package {Name}: {why}; starting on cached version {local.Version}");
            Activate(local);
            IsInitialized = true;
            op.Succeed();
        }
        PackageVersionRequest request = RequestPackageVersionAsync();
        request.Completed += _ =>
        {
            if (request.Status != OperationStatus.Succeeded)
            {
                UseLocal(request.Error!);
                return;
            }
            if (request.PackageVersion == local.Version && local.Source != LoadedManifest.Empty)
            {
                UseLocal("the server has no newer version");
                return;
            }
            ManifestUpdate update = UpdateManifestAsync(request.PackageVersion);
            update.Completed += _ =>
            {
                if (update.Status != OperationStatus.Succeeded || pending is null)
                {
                    UseLocal(update.Error ?? "no manifest");
                    return;
                }
                // Bundles come on demand, so the verified manifest is current at once.
                Commit(pending);
                IsInitialized = true;
                EngineLog.Info($"Package {Name}: web mode, version {CurrentVersion}");
                op.Succeed();
            };
        };
    }
}
