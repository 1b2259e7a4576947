using Crema.Diagnostics;
using Crema.Resources;

namespace Crema.Packages;

public sealed partial class ContentPackage
{
    /// <summary>Fired on the main thread for every handle whose reference is dropped (debug panels, tests).</summary>
    public event Action<HandleBase>? HandleReleased;

    /// <summary>Loads the asset at <paramref name="location"/> now (its main kind when <paramref name="type"/> is null).
    /// A missing asset or bundle gives a failed handle, never an exception.</summary>
    public AssetHandle LoadAssetSync(string location, Type? type = null)
    {
        var handle = new PackageAssetHandle(this, location);
        Load(location, now: true, null, slot => handle.Slot = slot, problem => handle.Complete(null, problem),
            asset => handle.Complete(LoadFromStore(asset, type, out string? problem), problem),
            "; load it asynchronously to fetch it");
        return handle;
    }

    /// <summary>Typed form of <see cref="LoadAssetSync(string, Type)"/>.</summary>
    public AssetHandle LoadAssetSync<T>(string location) where T : class => LoadAssetSync(location, typeof(T));

    /// <summary>Starts loading the asset at <paramref name="location"/>; the handle completes on a later frame.</summary>
    public AssetHandle LoadAssetAsync(string location, Type? type = null)
    {
        var handle = new PackageAssetHandle(this, location);
        Load(location, now: false, null, slot => handle.Slot = slot, problem => handle.Complete(null, problem), asset =>
        {
            if (store is null)
            {
                handle.Complete(null, $"package {Name} was shut down");
                return;
            }
            ResourceRequest request;
            try
            {
                request = type is null ? store.LoadAsync(asset.Path) : store.LoadAsync(asset.Path, type);
            }
            catch (ArgumentException e)
            {
                handle.Complete(null, e.Message);
                return;
            }
            MarkLoaded(asset);
            request.Completed += _ => handle.Complete(request.Asset,
                request.Asset is null ? $"'{location}' could not be loaded{KindText(type)}{(request.Error is null ? string.Empty : ": " + request.Error.Message)}" : null);
        });
        return handle;
    }

    /// <summary>Typed form of <see cref="LoadAssetAsync(string, Type)"/>.</summary>
    public AssetHandle LoadAssetAsync<T>(string location) where T : class => LoadAssetAsync(location, typeof(T));

    /// <summary>Loads the asset at <paramref name="location"/> and its sub-assets (the main asset first) now.</summary>
    public SubAssetsHandle LoadSubAssetsSync(string location)
    {
        var handle = new PackageSubAssetsHandle(this, location);
        Load(location, now: true, null, slot => handle.Slot = slot, problem => handle.Complete([], problem),
            asset => handle.Complete(LoadAllFromStore(asset, out string? problem), problem));
        return handle;
    }

    /// <summary>Starts loading the asset at <paramref name="location"/> and its sub-assets; completes on a later frame.</summary>
    public SubAssetsHandle LoadSubAssetsAsync(string location)
    {
        var handle = new PackageSubAssetsHandle(this, location);
        Load(location, now: false, null, slot => handle.Slot = slot, problem => handle.Complete([], problem), asset =>
        {
            // The bytes are read on a worker thread by the store's asynchronous load; the
            // sub-asset list is built from the cached result a frame later.
            ResourceRequest request = store!.LoadAsync(asset.Path);
            MarkLoaded(asset);
            request.Completed += _ =>
            {
                IReadOnlyList<object> all = LoadAllFromStore(asset, out string? why);
                handle.Complete(all, why);
            };
        });
        return handle;
    }

    /// <summary>Starts reading the raw bytes of the asset's file at <paramref name="location"/>.</summary>
    public RawFileHandle LoadRawFileAsync(string location)
    {
        var handle = new PackageRawFileHandle(this, location);
        Load(location, now: false, null, slot => handle.Slot = slot, problem => handle.Complete(null, problem),
            asset => runtime.RunFileWork(() => ReadFile(asset.Files[0]),
                bytes => handle.Complete(bytes, null),
                e => handle.Complete(null, $"'{location}': {e.Message}")));
        return handle;
    }

    /// <summary>Reads the raw bytes of the asset's file at <paramref name="location"/> now.</summary>
    public RawFileHandle LoadRawFileSync(string location)
    {
        var handle = new PackageRawFileHandle(this, location);
        Load(location, now: true, null, slot => handle.Slot = slot, problem => handle.Complete(null, problem), asset =>
        {
            try
            {
                handle.Complete(ReadFile(asset.Files[0]), null);
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                handle.Complete(null, $"'{location}': {e.Message}");
            }
        });
        return handle;
    }

    /// <summary>Starts loading the scene at <paramref name="location"/> as the active scene; completes on a later frame.</summary>
    public SceneHandle LoadSceneAsync(string location)
    {
        var handle = new PackageSceneHandle(this, location);
        Load(location, now: false, asset => asset.Kind != ManifestAsset.SceneKind ? $"'{location}' is not a scene" : null,
            slot => handle.Slot = slot, problem => handle.Complete(null, problem), asset =>
            {
                string file = asset.Files.First(f => f.EndsWith(SceneFile.Suffix, StringComparison.OrdinalIgnoreCase));
                runtime.RunFileWork(() => ReadFile(file),
                    bytes =>
                    {
                        try
                        {
                            var reader = new TemplateReader(runtime.World, file, store!.ReferenceLoader(file));
                            (string sceneName, List<Node> roots) = reader.ReadScene(System.Text.Encoding.UTF8.GetString(bytes), ResourcePaths.LastSegment(asset.Path));
                            MarkLoaded(asset);
                            handle.Complete(runtime.World.Scenes.Load(sceneName, scene => NodeCloner.Adopt(roots, scene)), null);
                        }
                        catch (Exception e) when (e is TemplateFormatException or InvalidDataException or ArgumentException)
                        {
                            handle.Complete(null, e.Message);
                        }
                    },
                    e => handle.Complete(null, $"'{location}': {e.Message}"));
            });
        return handle;
    }

    /// <summary>
    /// The one load path of every kind: find the asset (and let the kind refuse it), hold its slot,
    /// make sure its bundles are here (an asynchronous load fetches them in the web mode), then
    /// <paramref name="read"/> it the kind's way. A failure before the read completes the handle
    /// through <paramref name="fail"/>: at once for a load <paramref name="now"/>, else on a later frame.
    /// </summary>
    private void Load(string location, bool now, Func<ManifestAsset, string?>? refuse, Action<AssetSlot> hold,
        Action<string?> fail, Action<ManifestAsset> read, string missingBundleHint = "")
    {
        ManifestAsset? asset = Resolve(location, out string? problem);
        if (asset is not null && refuse?.Invoke(asset) is { } refused)
        {
            asset = null;
            problem = refused;
        }
        if (asset is null)
        {
            if (now)
            {
                fail(problem);
            }
            else
            {
                runtime.Post(() => fail(problem));
            }
            return;
        }
        hold(Retain(asset));
        if (now)
        {
            string? missing = MissingBundle(asset);
            if (missing is not null)
            {
                fail(missing + missingBundleHint);
            }
            else
            {
                read(asset);
            }
            return;
        }
        EnsureBundles(asset, failure =>
        {
            if (failure is not null)
            {
                fail(failure);
            }
            else
            {
                read(asset);
            }
        });
    }

    /// <summary>Information about every asset tagged <paramref name="tag"/>, in location order.</summary>
    public IReadOnlyList<PackageAssetInfo> GetAssetInfos(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (active is null)
        {
            return [];
        }
        return active.Manifest.Assets.Where(a => a.Tags.Contains(tag, StringComparer.Ordinal)).Select(Info).ToArray();
    }

    /// <summary>Information about the asset at <paramref name="location"/>, or null.</summary>
    public PackageAssetInfo? GetAssetInfo(string location) => active?.Manifest.FindAsset(location) is { } a ? Info(a) : null;

    /// <summary>Starts loading the asset <paramref name="info"/> describes.</summary>
    public AssetHandle LoadAssetAsync(PackageAssetInfo info, Type? type = null) =>
        LoadAssetAsync((info ?? throw new ArgumentNullException(nameof(info))).Location, type);

    /// <summary>How many handles and loaded users hold <paramref name="location"/>.</summary>
    public int GetReferenceCount(string location) => slots.TryGetValue(location, out AssetSlot? s) ? s.References : 0;

    /// <summary>True when an asset of <paramref name="location"/> is loaded in the package's store.</summary>
    public bool IsLoaded(string location) => slots.TryGetValue(location, out AssetSlot? s) && s.Loaded;

    /// <summary>Unloads (destroys) every loaded asset that no handle and no loaded asset holds; returns how many locations went.</summary>
    public int UnloadUnusedAssets()
    {
        if (store is null)
        {
            return 0;
        }
        int unloaded = 0;
        foreach (AssetSlot slot in slots.Values.Where(s => s.Loaded && s.References == 0).ToArray())
        {
            store.UnloadPath(slot.Asset.Path);
            slot.Loaded = false;
            unloaded++;
        }
        if (unloaded > 0)
        {
            files?.ForgetTables();
        }
        return unloaded;
    }

    internal void ReleaseSlot(AssetSlot? slot)
    {
        if (slot is not null && slots.TryGetValue(slot.Asset.Location, out AssetSlot? current) && ReferenceEquals(current, slot))
        {
            Release(slot);
        }
    }

    internal void OnHandleReleased(HandleBase handle) => HandleReleased?.Invoke(handle);

    private ManifestAsset? Resolve(string location, out string? problem)
    {
        problem = null;
        if (!IsInitialized || active is null)
        {
            problem = $"package {Name} is not initialised";
            return null;
        }
        ManifestAsset? asset = location is null ? null : active.Manifest.FindAsset(location);
        if (asset is null)
        {
            problem = $"package {Name} version {CurrentVersion} has no asset at '{PackageNames.Printable(location)}'";
        }
        return asset;
    }

    private AssetSlot Retain(ManifestAsset asset)
    {
        if (!slots.TryGetValue(asset.Location, out AssetSlot? slot))
        {
            slots[asset.Location] = slot = new AssetSlot(asset);
        }
        slot.References++;
        if (slot.References == 1)
        {
            foreach (string used in asset.Uses)
            {
                if (active!.Manifest.FindAsset(used) is { } u)
                {
                    Retain(u);
                }
            }
        }
        return slot;
    }

    private void Release(AssetSlot slot)
    {
        if (slot.References <= 0)
        {
            return;
        }
        slot.References--;
        if (slot.References == 0)
        {
            foreach (string used in slot.Asset.Uses)
            {
                if (slots.TryGetValue(used, out AssetSlot? u))
                {
                    Release(u);
                }
            }
        }
    }

    /// <summary>Marks the asset and everything it uses as possibly loaded into the store.</summary>
    private void MarkLoaded(ManifestAsset asset)
    {
        if (!slots.TryGetValue(asset.Location, out AssetSlot? slot) || slot.Loaded)
        {
            return;
        }
        slot.Loaded = true;
        foreach (string used in asset.Uses)
        {
            if (active!.Manifest.FindAsset(used) is { } u)
            {
                if (!slots.ContainsKey(used))
                {
                    slots[used] = new AssetSlot(u);
                }
                MarkLoaded(u);
            }
        }
    }

    private object? LoadFromStore(ManifestAsset asset, Type? type, out string? problem)
    {
        problem = null;
        try
        {
            MarkLoaded(asset);
            object? loaded = type is null ? store!.Load(asset.Path) : store!.Load(asset.Path, type);
            if (loaded is null)
            {
                problem = $"'{asset.Location}' could not be loaded{KindText(type)}";
            }
            return loaded;
        }
        catch (Exception e) when (e is TemplateFormatException or InvalidDataException or IOException or ArgumentException)
        {
            EngineLog.Exception(e, $"Loading '{asset.Location}' from package {Name}");
            problem = $"'{asset.Location}': {e.Message}";
            return null;
        }
    }

    private IReadOnlyList<object> LoadAllFromStore(ManifestAsset asset, out string? problem)
    {
        problem = null;
        try
        {
            MarkLoaded(asset);
            IReadOnlyList<object> all = store!.LoadAll(asset.Path);
            if (all.Count == 0)
            {
                problem = $"'{asset.Location}' could not be loaded";
            }
            return all;
        }
        catch (Exception e) when (e is TemplateFormatException or InvalidDataException or IOException or ArgumentException)
        {
            EngineLog.Exception(e, $"Loading '{asset.Location}' from package {Name}");
            problem = $"'{asset.Location}': {e.Message}";
            return [];
        }
    }

    private byte[] ReadFile(string relative) => files!.ReadRelative(relative);

    /// <summary>Names of the bundles <paramref name="asset"/> and everything it uses need.</summary>
    private HashSet<string> RequiredBundles(ManifestAsset asset)
    {
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<ManifestAsset>();
        todo.Push(asset);
        while (todo.Count > 0)
        {
            ManifestAsset a = todo.Pop();
            if (!seen.Add(a.Location))
            {
                continue;
            }
            if (a.Bundle.Length > 0)
            {
                bundles.Add(a.Bundle);
            }
            foreach (string used in a.Uses)
            {
                if (active!.Manifest.FindAsset(used) is { } u)
                {
                    todo.Push(u);
                }
            }
        }
        return bundles;
    }

    /// <summary>Why the asset cannot load from local files right now, or null.</summary>
    private string? MissingBundle(ManifestAsset asset)
    {
        if (active!.Manifest.SimulatedSources is not null)
        {
            return null;
        }
        foreach (string name in RequiredBundles(asset))
        {
            ManifestBundle bundle = active.Manifest.FindBundle(name)!;
            if (LocateBundle(bundle) is null)
            {
                return $"bundle {name} (needed by '{asset.Location}') is not downloaded";
            }
        }
        return null;
    }

    private static string KindText(Type? type) => type is null ? string.Empty : " as " + type.Name;

    private static PackageAssetInfo Info(ManifestAsset a) => new(a.Location, a.Path, a.Bundle, a.Tags.ToArray(), a.Kind);
}
