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
    private PackageManifestSource? manifests;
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
        PackageManifestSource source = new(Name, initOptions, cache, runtime.Http, LocateBundle);
        manifests = source;
        runtime.RunFileWork(
            () => source.LoadStarting(runtime.Stopping),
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
