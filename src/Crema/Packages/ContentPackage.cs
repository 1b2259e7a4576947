using System.Globalization;
using System.Security.Cryptography;
using Crema.Diagnostics;
using Crema.Resources;

namespace Crema.Packages;

/// <summary>
/// One named package: the manifest of the version the game runs on, the store its assets load
/// into, reference counts per location, and the update operations of its play mode. Everything
/// here runs on the main thread; file and network work runs on worker threads and reports back
/// through the manager's frame pump.
/// </summary>
public sealed partial class ContentPackage
{
    private readonly PackageRuntime runtime;
    private readonly Dictionary<string, AssetSlot> slots = new(StringComparer.Ordinal);
    private PackageOptions? options;
    private PackageCache? cache;
    private PackageUpdater? updater;
    private LoadedManifest? active;
    private LoadedManifest? pending;
    private ResourceStore? store;
    private IPackageFiles? files;
    private bool initializing;

    internal ContentPackage(PackageRuntime runtime, string name)
    {
        this.runtime = runtime;
        Name = name;
    }

    /// <summary>The package's name.</summary>
    public string Name { get; }

    /// <summary>The play mode it was initialised in.</summary>
    public PackagePlayMode PlayMode => options?.Mode ?? PackagePlayMode.None;

    /// <summary>True once an initialisation succeeded.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The version the game runs on ("" when the package has no content yet).</summary>
    public string CurrentVersion => active?.Manifest.Version ?? string.Empty;

    /// <summary>The version fetched by <see cref="UpdateManifestAsync"/> that waits for its files; null when none.</summary>
    public string? PendingVersion => pending?.Manifest.Version;

    /// <summary>The package's cache folder (null before initialisation and in the modes without one).</summary>
    public string? CacheFolder => cache?.Root;

    /// <summary>The cached version file written by <see cref="WriteCachedVersion"/> (it may not exist).</summary>
    public string? CachedVersionFilePath => cache?.VersionFilePath;

    /// <summary>Initialises the package for the play mode of <paramref name="initOptions"/>.</summary>
    public PackageInitialization InitializeAsync(PackageOptions initOptions)
    {
        ArgumentNullException.ThrowIfNull(initOptions);
        var op = new PackageInitialization();
        if (initializing || IsInitialized)
        {
            op.Fail($"package {Name} is already initialised");
            return op;
        }
        initializing = true;
        options = initOptions;
        if (initOptions.Mode is PackagePlayMode.Host or PackagePlayMode.Web)
        {
            cache = new PackageCache(initOptions.ResolvedSandboxRoot, Name);
            updater = new PackageUpdater(Name, cache, LocateBundle);
        }
        runtime.RunFileWork(
            () => LoadStartingManifest(initOptions, runtime.Stopping),
            loaded =>
            {
                initializing = false;
                if (initOptions is WebOptions web)
                {
                    FetchNewestForWeb(web, loaded, op);
                    return;
                }
                Activate(loaded);
                IsInitialized = true;
                EngineLog.Info($"Package {Name}: {initOptions.Mode} mode, version '{CurrentVersion}' ({loaded.Source})");
                op.Succeed();
            },
            e =>
            {
                initializing = false;
                string error = $"package {Name} could not start in {initOptions.Mode} mode: {e.Message}";
                EngineLog.Error(error);
                op.Fail(error);
            });
        return op;
    }

    /// <summary>The manifest the package starts on, read on a worker thread.</summary>
    private LoadedManifest LoadStartingManifest(PackageOptions o, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        switch (o)
        {
            case EditorSimulationOptions sim:
            {
                byte[] json = File.ReadAllBytes(sim.SimulatedManifestPath);
                PackageManifest m = PackageManifest.Parse(json, Path.GetFileName(sim.SimulatedManifestPath));
                if (m.SimulatedSources is not { Count: > 0 } || m.SimulatedSources.Any(s => !Directory.Exists(s.Folder)))
                {
                    throw new InvalidDataException($"{sim.SimulatedManifestPath} names no existing content folder");
                }
                return new LoadedManifest(m, Sha(json), LoadedManifest.FromSimulation);
            }
            case OfflineOptions:
                return LoadBuiltinManifest(o) ?? throw new FileNotFoundException(
                    $"no offline copy in {o.ResolvedBuiltinRoot} ({PackageFileNames.VersionFile(Name)} is missing); build one with the packaging tool's --offline option");
            default:
            {
                LoadedManifest? builtin = null;
                try
                {
                    builtin = LoadBuiltinManifest(o);
                }
                catch (Exception e) when (e is InvalidDataException or IOException)
                {
                    EngineLog.Error($"Package {Name}: the shipped files are refused: {e.Message}");
                }
                LoadedManifest? cached = LoadCachedManifest(o);
                if (cached is not null && (builtin is null || VersionNumber(cached.Version) >= VersionNumber(builtin.Version)))
                {
                    return cached;
                }
                return builtin ?? EmptyManifest();
            }
        }
    }

    private LoadedManifest EmptyManifest() =>
        new(new PackageManifest { Package = Name, Version = "0" }, string.Empty, LoadedManifest.Empty);

    private LoadedManifest? LoadBuiltinManifest(PackageOptions o)
    {
        string root = o.ResolvedBuiltinRoot;
        string versionFile = Path.Combine(root, PackageFileNames.VersionFile(Name));
        if (!File.Exists(versionFile))
        {
            return null;
        }
        string version = PackageNames.CheckFileName(File.ReadAllText(versionFile).Trim(), $"version in {versionFile}");
        string manifestFile = PackageNames.FileIn(root, PackageFileNames.ManifestFile(Name, version), "manifest name");
        byte[] envelope = File.ReadAllBytes(manifestFile);
        PackageManifest m = SignedManifest.Open(envelope, o.Trust, "shipped " + Path.GetFileName(manifestFile));
        CheckIdentity(m, version);
        return new LoadedManifest(m, Sha(envelope), LoadedManifest.FromBuiltin);
    }

    /// <summary>The version the cache's pointer names, when its manifest verifies and all its bundles are present.</summary>
    private LoadedManifest? LoadCachedManifest(PackageOptions o)
    {
        PackageCache.ActivePointer? pointer = cache!.ReadActive();
        if (pointer is null)
        {
            return null;
        }
        try
        {
            string file = pointer.Source == LoadedManifest.FromBuiltin
                ? PackageNames.FileIn(o.ResolvedBuiltinRoot, PackageFileNames.ManifestFile(Name, pointer.Version), "manifest name")
                : cache.ManifestPath(pointer.Version);
            byte[] envelope = File.ReadAllBytes(file);
            if (Sha(envelope) != pointer.Sha256)
            {
                throw new InvalidDataException($"{Path.GetFileName(file)} is not the file the cache pointer names");
            }
            PackageManifest m = SignedManifest.Open(envelope, o.Trust, "cached " + Path.GetFileName(file));
            CheckIdentity(m, pointer.Version);
            var loaded = new LoadedManifest(m, pointer.Sha256, pointer.Source);
            string? missing = m.Bundles.FirstOrDefault(b => LocateBundle(b) is null)?.Name;
            if (missing is not null && o.Mode == PackagePlayMode.Host)
            {
                throw new InvalidDataException($"bundle {missing} of cached version {m.Version} is missing");
            }
            return loaded;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Package {Name}: the cached version {pointer.Version} is not usable ({e.Message}); using the shipped files");
            return null;
        }
    }

    private void CheckIdentity(PackageManifest m, string version)
    {
        if (m.Package != Name || m.Version != version)
        {
            throw new InvalidDataException(
                $"the manifest describes {m.Package} version {m.Version}, not {Name} version {version}");
        }
    }

    /// <summary>Makes <paramref name="loaded"/> the version loads read from.</summary>
    private void Activate(LoadedManifest loaded)
    {
        store?.Dispose();
        files = null;
        slots.Clear();
        active = loaded;
        PackageManifest m = loaded.Manifest;
        // A committed version's files were on disk before its pointer was written.
        updater?.TrustCommitted(m);
        string root = Path.Combine(Path.GetTempPath(), "vocafe-packages", Name, m.Version);
        files = m.SimulatedSources is not null
            ? new SourceFiles(m, root)
            : new BundleFiles(m, root, name => m.FindBundle(name) is { } b ? LocateBundle(b) : null);
        store = new ResourceStore(runtime.World, root, files);
    }

    /// <summary>Where a bundle lies locally: the cache (when its size matches), else the shipped files; null when absent.</summary>
    internal string? LocateBundle(ManifestBundle bundle)
    {
        PackageOptions o = options!;
        if (cache is not null)
        {
            string cached = cache.BundlePath(bundle.Name);
            var info = new FileInfo(cached);
            if (info.Exists && info.Length == bundle.Size)
            {
                return cached;
            }
        }
        if (o.Mode is PackagePlayMode.Offline or PackagePlayMode.Host)
        {
            string shipped = PackageNames.FileIn(o.ResolvedBuiltinRoot, bundle.Name, "bundle name");
            bool present = o is RemoteOptions { ShippedFiles: { } query } ? query.IsShipped(bundle.Name) : File.Exists(shipped);
            if (present)
            {
                return shipped;
            }
        }
        return null;
    }

    /// <summary>Stops using the store; called when the manager shuts down.</summary>
    internal void Shutdown()
    {
        store?.Dispose();
        store = null;
        files = null;
        slots.Clear();
        IsInitialized = false;
    }

    internal static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>A version text as a number for comparisons (0 when it is none).</summary>
    internal static long VersionNumber(string version) =>
        long.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : 0;
}
