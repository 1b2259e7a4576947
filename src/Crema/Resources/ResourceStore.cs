using System.Runtime.CompilerServices;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Resources.Importers;

namespace Crema.Resources;

/// <summary>
/// The built-in resources: files under one folder (Resources/ next to the executable), found by
/// a path relative to it without extension ("Launcher/Prefabs/LauncherRoot"). Loads are cached:
/// the same path and kind give the same object until it is unloaded. Register it with a world
/// (<see cref="World.SetService{T}"/>); <see cref="BuiltinResources"/> is the static front.
/// </summary>
public sealed class ResourceStore : IDisposable
{
    private readonly List<IAssetImporter> importers = new();
    private readonly Dictionary<(string Path, Type Kind), Cached> cache = new();
    private readonly Dictionary<object, (string Path, Type Kind)> owners = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<(string Path, Type Kind)> loading = new();
    private readonly List<PendingLoad> pending = new();
    private readonly IResourceFiles? files;
    private Dictionary<string, ResourceEntry>? index;
    private bool disposed;

    /// <summary>Creates a store over <paramref name="rootFolder"/> (<see cref="DefaultRoot"/> when
    /// null) with the built-in importers; asynchronous loads are finished in <paramref name="world"/>'s frames.</summary>
    public ResourceStore(World world, string? rootFolder = null)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        RootFolder = Path.GetFullPath(rootFolder ?? DefaultRoot);
        AddBuiltinImporters();
        world.EarlyUpdate += FinishPending;
    }

    /// <summary>A store whose files come from <paramref name="files"/> (package bundles) rather
    /// than from the folder itself; <paramref name="rootFolder"/> only names them.</summary>
    internal ResourceStore(World world, string rootFolder, IResourceFiles files)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        RootFolder = Path.GetFullPath(rootFolder);
        this.files = files ?? throw new ArgumentNullException(nameof(files));
        AddBuiltinImporters();
        world.EarlyUpdate += FinishPending;
    }

    private void AddBuiltinImporters()
    {
        importers.Add(new TemplateImporter());
        importers.Add(new SpriteAtlasImporter());
        importers.Add(new DataAssetImporter());
        importers.Add(new TextureImporter());
        importers.Add(new TextAssetImporter());
        importers.Add(new FontFileImporter());
        importers.Add(new ShaderImporter());
        importers.Add(new MaterialImporter());
        importers.Add(new GltfImporter());
        importers.Add(new AudioClipImporter());
        importers.Add(new AnimationClipImporter());
        importers.Add(new VideoClipImporter());
    }

    /// <summary>Resources/ beside the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The folder the store reads.</summary>
    public string RootFolder { get; }

    /// <summary>The world whose frames finish asynchronous loads.</summary>
    public World World { get; }

    /// <summary>The importers in the order loads consult them.</summary>
    public IReadOnlyList<IAssetImporter> Importers => importers;

    /// <summary>Number of cached assets (main assets of distinct path and kind).</summary>
    public int CachedCount => cache.Count;

    /// <summary>Adds an importer for more file kinds (audio clips, materials); the index is rebuilt.</summary>
    public void AddImporter(IAssetImporter importer)
    {
        ArgumentNullException.ThrowIfNull(importer);
        importers.Add(importer);
        index = null;
    }

    /// <summary>Forgets the file index so the next load lists the folder again (cached assets stay).</summary>
    public void Refresh() => index = null;

    /// <summary>
    /// Where asynchronous loads read their files: the world's <see cref="IWorkRunner"/> (the host
    /// picks inline or the thread pool), inline for a world without one. Completion is never in the
    /// calling frame either way.
    /// </summary>
    public IWorkRunner WorkRunner => World.GetService<IWorkRunner>() ?? InlineWorkRunner.Instance;

    /// <summary>True when some file answers <paramref name="path"/>.</summary>
    public bool Exists(string path) => Index.ContainsKey(ResourcePaths.Check(path));

    /// <summary>Every resources path under <paramref name="folder"/> ("" for all), sorted.</summary>
    public IReadOnlyList<string> GetPaths(string folder = "")
    {
        ResourcePaths.Check(folder, allowEmpty: true);
        string prefix = folder.Length == 0 ? string.Empty : folder + "/";
        return Index.Values
            .Select(e => e.Path)
            .Where(p => p.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Loads the asset of type <typeparamref name="T"/> at <paramref name="path"/>; null
    /// (and one warning line) when there is none of that kind.</summary>
    /// <exception cref="ArgumentException">The path is absolute or leaves the resources folder.</exception>
    /// <exception cref="TemplateFormatException">The file is a malformed template or data asset.</exception>
    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <summary>Loads the main asset at <paramref name="path"/> (the first element of <see cref="LoadAll"/>).</summary>
    public object? Load(string path) => LoadLogged(path, null);

    /// <summary>Loads the asset of <paramref name="type"/> at <paramref name="path"/>; null (and one
    /// warning line) when there is none of that kind.</summary>
    public object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return LoadLogged(path, type);
    }

    /// <summary>Loads everything at <paramref name="path"/>: the main asset, then its sub-assets
    /// (an atlas gives its texture, then its sprites in file order).</summary>
    public IReadOnlyList<object> LoadAll(string path)
    {
        ResourceEntry? entry = Find(path, out string? problem);
        IAssetImporter? primary = entry?.Files.Select(f => f.Importer).FirstOrDefault(i => i.MainKind is not null);
        if (entry is null || primary is null)
        {
            EngineLog.Warning(problem ?? $"Resource '{path}' can only be loaded by type ({Describe(entry!)})");
            return [];
        }
        return primary.LoadAll(this, entry.Path);
    }

    /// <summary>Starts loading the asset of type <typeparamref name="T"/>; the request is done on a later frame.</summary>
    public ResourceRequest LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    /// <summary>Starts loading the main asset at <paramref name="path"/>; done on a later frame.</summary>
    public ResourceRequest LoadAsync(string path) => StartAsync(path, null);

    /// <summary>Starts loading the asset of <paramref name="type"/>; done on a later frame.</summary>
    public ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return StartAsync(path, type);
    }

    /// <summary>Unloads an asset this store loaded, with the sub-assets loaded along with it; the
    /// objects are destroyed and the next load reads the file again.</summary>
    public void Unload(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!owners.TryGetValue(asset, out (string, Type) key) || !cache.Remove(key, out Cached? cached))
        {
            EngineLog.Warning($"Unload: {Label(asset)} was not loaded by the resources store");
            return;
        }
        ForgetOwners(key, cached);
        foreach (object o in cached.All())
        {
            if (o is CremaObject c && !c.IsDestroyed)
            {
                c.DestroyCore();
            }
        }
    }

    /// <summary>Unloads every kind cached for <paramref name="path"/> (see <see cref="Unload"/>);
    /// returns how many cached assets went.</summary>
    internal int UnloadPath(string path)
    {
        var keys = cache.Keys.Where(k => string.Equals(k.Path, path, StringComparison.OrdinalIgnoreCase)).ToArray();
        foreach ((string, Type) key in keys)
        {
            if (cache.TryGetValue(key, out Cached? cached))
            {
                Unload(cached.Main);
            }
        }
        return keys.Length;
    }

    /// <summary>The bytes of one indexed file.</summary>
    internal byte[] ReadFile(string file) => files is null ? File.ReadAllBytes(file) : files.Read(file);

    /// <summary>
    /// Drops every cached asset nothing else refers to any more (a garbage collection decides)
    /// and destroys the template prototypes among them; assets still in use stay cached and keep
    /// their identity. Returns how many cached assets were dropped.
    /// </summary>
    public int UnloadUnusedAssets()
    {
        int dropped = 0;
        // Dropping a template frees its prototype's references, which can free more assets: repeat.
        for (int round = 0; round < 8; round++)
        {
            List<WeakEntry> weak = Weaken();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            int droppedNow = Restore(weak);
            dropped += droppedNow;
            if (droppedNow == 0)
            {
                break;
            }
        }
        return dropped;
    }

    /// <summary>Stops finishing asynchronous loads.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        World.EarlyUpdate -= FinishPending;
        pending.Clear();
    }

    /// <summary>Loads for a reference inside a template or scene: a missing asset is one warning
    /// naming the referencing file and JSON path, and the member stays null.</summary>
    internal Func<string, Type, string, object?> ReferenceLoader(string file) => (path, type, jsonPath) =>
    {
        object? asset;
        string? problem;
        try
        {
            asset = LoadCore(path, type, null, out problem);
        }
        catch (ArgumentException e)
        {
            throw new TemplateFormatException(file, jsonPath, e.Message, e);
        }
        if (problem is not null)
        {
            EngineLog.Warning($"{file}: {jsonPath}: {problem}");
        }
        return asset;
    };

    private Dictionary<string, ResourceEntry> Index => index ??= BuildIndex();

    private object? LoadLogged(string path, Type? type)
    {
        object? asset = LoadCore(path, type, null, out string? problem);
        if (problem is not null)
        {
            EngineLog.Warning(problem);
        }
        return asset;
    }

    private object? LoadCore(string path, Type? requested, IReadOnlyDictionary<string, byte[]>? prefetched, out string? problem)
    {
        ResourceEntry? entry = Find(path, out problem);
        if (entry is null)
        {
            return null;
        }
        if (requested is null)
        {
            requested = entry.Files.Select(f => f.Importer.MainKind).FirstOrDefault(k => k is not null);
            if (requested is null)
            {
                problem = $"Resource '{path}' can only be loaded by type ({Describe(entry)})";
                return null;
            }
        }
        foreach ((IAssetImporter importer, string file) in entry.Files)
        {
            Type? kind = importer.ResolveKind(requested);
            if (kind is not null)
            {
                return Import(entry, importer, file, kind, prefetched, out problem);
            }
        }
        problem = $"Resource '{path}' is {Describe(entry)}, not a {requested.Name}";
        return null;
    }

    private object? Import(ResourceEntry entry, IAssetImporter importer, string file, Type kind,
        IReadOnlyDictionary<string, byte[]>? prefetched, out string? problem)
    {
        problem = null;
        var key = (entry.Path, kind);
        if (cache.TryGetValue(key, out Cached? hit))
        {
            if (hit.Main is not CremaObject c || !c.IsDestroyed)
            {
                return hit.Main;
            }
            cache.Remove(key);
            ForgetOwners(key, hit);
        }
        if (!loading.Add(key))
        {
            problem = $"Resource '{entry.Path}' ({kind.Name}) refers to itself while loading";
            return null;
        }
        try
        {
            var context = new AssetImportContext(this, entry.Path, file, kind, entry.FileNames, prefetched);
            object asset = importer.Import(context);
            if (!kind.IsInstanceOfType(asset))
            {
                throw new InvalidOperationException(
                    $"{importer.GetType().Name} made a {asset.GetType().Name} for '{entry.Path}' where a {kind.Name} was asked for");
            }
            if (asset is CremaObject named && named.Name.Length == 0)
            {
                named.Name = context.Name;
            }
            var cached = new Cached(asset, context.SubAssets.ToArray(), (asset as Template)?.Prototype);
            cache[key] = cached;
            foreach (object o in cached.All())
            {
                owners.TryAdd(o, key);
            }
            return asset;
        }
        finally
        {
            loading.Remove(key);
        }
    }

    private ResourceEntry? Find(string path, out string? problem)
    {
        ResourcePaths.Check(path);
        problem = null;
        if (Index.TryGetValue(path, out ResourceEntry? entry))
        {
            return entry;
        }
        problem = $"Resource '{path}' not found in {RootFolder}";
        int dot = ResourcePaths.LastSegment(path).LastIndexOf('.');
        if (dot > 0)
        {
            string stem = path[..(path.Length - ResourcePaths.LastSegment(path).Length + dot)];
            if (Index.ContainsKey(stem))
            {
                problem += $"; resources paths have no extension, did you mean '{stem}'?";
            }
        }
        return null;
    }

    private ResourceRequest StartAsync(string path, Type? type)
    {
        ResourcePaths.Check(path);
        var request = new ResourceRequest(path, type);
        var load = new PendingLoad(request, World.Timing.FrameCount);
        if (Index.TryGetValue(path, out ResourceEntry? entry))
        {
            string[] names = entry.FileNames.ToArray();
            load.Read = WorkRunner.Run(() => load.Bytes = ReadFiles(names));
        }
        pending.Add(load);
        return request;
    }

    private Dictionary<string, byte[]> ReadFiles(string[] names)
    {
        var bytes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string f in names)
        {
            bytes[f] = ReadFile(f);
        }
        return bytes;
    }

    /// <summary>Finishes the asynchronous loads whose files are read, never in the frame that asked.</summary>
    private void FinishPending()
    {
        if (pending.Count == 0)
        {
            return;
        }
        int frame = World.Timing.FrameCount;
        foreach (PendingLoad load in pending.ToArray())
        {
            if (load.Frame >= frame || load.Read is { IsCompleted: false })
            {
                if (load.Read is { IsCompleted: true })
                {
                    load.Request.ReportRead();
                }
                continue;
            }
            pending.Remove(load);
            object? asset = null;
            Exception? error = null;
            try
            {
                asset = LoadCore(load.Request.Path, load.Request.RequestedType, load.Bytes, out string? problem);
                if (problem is not null)
                {
                    EngineLog.Warning(problem);
                }
            }
            catch (Exception e)
            {
                error = e;
                EngineLog.Exception(e, $"Loading resource '{load.Request.Path}'");
            }
            load.Request.Complete(asset, error);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<WeakEntry> Weaken()
    {
        var weak = new List<WeakEntry>(cache.Count);
        foreach (KeyValuePair<(string, Type), Cached> kv in cache)
        {
            weak.Add(new WeakEntry(kv.Key, kv.Value));
        }
        cache.Clear();
        owners.Clear();
        return weak;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Restore(List<WeakEntry> weak)
    {
        int dropped = 0;
        foreach (WeakEntry w in weak)
        {
            Cached? alive = w.TryRevive();
            if (alive is not null)
            {
                cache[w.Key] = alive;
                foreach (object o in alive.All())
                {
                    owners.TryAdd(o, w.Key);
                }
                continue;
            }
            dropped++;
            if (w.Prototype is { IsDestroyed: false } prototype)
            {
                World.Destruction.DestroyNow(prototype);
            }
        }
        return dropped;
    }

    private void ForgetOwners((string, Type) key, Cached cached)
    {
        foreach (object o in cached.All())
        {
            // An object can belong to two entries (an atlas's first sprite is also its sprite load): keep the other.
            if (owners.TryGetValue(o, out (string, Type) owner) && owner == key)
            {
                owners.Remove(o);
            }
        }
    }

    private Dictionary<string, ResourceEntry> BuildIndex()
    {
        var result = new Dictionary<string, ResourceEntry>(StringComparer.OrdinalIgnoreCase);
        if (files is not null)
        {
            return Indexed(files.List().ToArray(), result);
        }
        if (!Directory.Exists(RootFolder))
        {
            EngineLog.Warning($"Resources folder {RootFolder} does not exist; no built-in resources");
            return result;
        }
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            // Links could point outside the folder: the store only reads what really lies inside it.
            AttributesToSkip = FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint,
        };
        return Indexed(Directory.GetFiles(RootFolder, "*", options), result);
    }

    private Dictionary<string, ResourceEntry> Indexed(string[] listed, Dictionary<string, ResourceEntry> result)
    {
        Array.Sort(listed, StringComparer.Ordinal);
        foreach (string file in listed)
        {
            string relative = Path.GetRelativePath(RootFolder, file).Replace('\\', '/');
            (IAssetImporter? importer, string? suffix) = ImporterFor(relative);
            if (importer is null)
            {
                continue;
            }
            string path = relative[..^suffix!.Length];
            if (path.Length == 0 || path.EndsWith('/'))
            {
                continue;
            }
            if (!result.TryGetValue(path, out ResourceEntry? entry))
            {
                result[path] = entry = new ResourceEntry(path);
            }
            if (entry.Files.Any(f => ReferenceEquals(f.Importer, importer)))
            {
                EngineLog.Warning($"Resources: {relative} is ignored, '{path}' already has a file of that kind");
                continue;
            }
            entry.Files.Add((importer, file));
        }
        foreach (ResourceEntry entry in result.Values)
        {
            entry.Files.Sort((a, b) => importers.IndexOf(a.Importer).CompareTo(importers.IndexOf(b.Importer)));
        }
        return result;
    }

    private (IAssetImporter? Importer, string? Suffix) ImporterFor(string relative)
    {
        IAssetImporter? best = null;
        string? bestSuffix = null;
        foreach (IAssetImporter importer in importers)
        {
            foreach (string suffix in importer.Suffixes)
            {
                if (relative.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) && (bestSuffix is null || suffix.Length > bestSuffix.Length))
                {
                    best = importer;
                    bestSuffix = suffix;
                }
            }
        }
        return (best, bestSuffix);
    }

    private string Describe(ResourceEntry entry) =>
        string.Join(" and ", entry.Files.Select(f => Path.GetRelativePath(RootFolder, f.File).Replace('\\', '/')));

    private static string Label(object asset) => asset is CremaObject c ? $"'{c.Name}' ({c.GetType().Name})" : asset.GetType().Name;

    private sealed class Cached(object main, object[] subAssets, Node? prototype)
    {
        public object Main { get; } = main;
        public object[] SubAssets { get; } = subAssets;
        public Node? Prototype { get; } = prototype;

        public IEnumerable<object> All() => SubAssets.Prepend(Main);
    }

    private sealed class WeakEntry((string, Type) key, Cached cached)
    {
        private readonly WeakReference main = new(cached.Main);
        private readonly WeakReference[] subs = cached.SubAssets.Select(s => new WeakReference(s)).ToArray();

        public (string, Type) Key { get; } = key;

        /// <summary>Strong while the GC runs: a prototype lives in the prototype scene anyway.</summary>
        public Node? Prototype { get; } = cached.Prototype;

        public Cached? TryRevive()
        {
            object? m = main.Target;
            if (m is null)
            {
                return null;
            }
            object[] s = subs.Select(w => w.Target).Where(o => o is not null).ToArray()!;
            return new Cached(m, s, Prototype);
        }
    }

    private sealed class PendingLoad(ResourceRequest request, int frame)
    {
        public ResourceRequest Request { get; } = request;
        public int Frame { get; } = frame;
        public Task? Read { get; set; }
        public volatile Dictionary<string, byte[]>? Bytes;
    }
}
