/*
 * Loads assets from the built-in resources and keeps two caches by path: one for main assets, one
 * holding a name table per path for sub-assets. An empty sub-asset name selects the main asset;
 * any other name is looked up in the table that BuildTable fills with a single LoadAll.
 * Synchronous and asynchronous calls share both caches, so either kind can answer from what the
 * other loaded. Asynchronous calls run as routines on brige, so Initialize must come before them.
 */
using System.Collections;
using Crema;
using Crema.Diagnostics;
using Crema.Resources;

namespace Engine.Runtime;

/// <summary>The built-in resources loader of the older façade: caches main assets and named sub-assets
/// for its whole life; bind ids are always -1.</summary>
public sealed class ResourcesLoader : IAssetLoader
{
    /// <summary>A behaviour without frame work that runs the loader's routines.</summary>
    public sealed class Brige : Behaviour
    {
    }

    public Brige? brige;
    public readonly Dictionary<string, object?> mainAssetCache = new(20);
    public readonly Dictionary<string, Dictionary<string, object>> subAssetCache = new();

    public void Initialize()
    {
        var node = new Node("ResourcesLoaderBrige");
        CremaObject.DontDestroyOnLoad(node);
        brige = node.AddComponent<Brige>();
    }

    /// <summary>
    /// Destroys the node together with its brige but leaves both caches filled. Synchronous loads
    /// do not use brige and still work afterwards, whereas asynchronous ones need Initialize again.
    /// A repeated call does nothing.
    /// </summary>
    public void Release()
    {
        if (brige is not null)
        {
            CremaObject.DestroyImmediate(brige.Node);
            brige = null;
        }
    }

    public object? LoadAsset(string assetPath, string? subAssetName, Node? referenceBinder, out long bindId)
    {
        bindId = -1;
        object? result = string.IsNullOrEmpty(subAssetName) ? LoadMain(assetPath) : LoadSub(assetPath, subAssetName);
        // Runs on cache hits as well, so a path cached as null is logged at each request, not just
        // the first.
        ReportMissing(result, assetPath, subAssetName);
        return result;
    }

    private object? LoadMain(string assetPath)
    {
        if (!mainAssetCache.TryGetValue(assetPath, out object? asset))
        {
            asset = BuiltinResources.Load(assetPath, typeof(object));
            // A null result is stored too, so later requests for a missing path skip the store.
            mainAssetCache[assetPath] = asset;
        }
        return asset;
    }

    /// <summary>
    /// The first request for a path loads all its sub-assets; later names need only a dictionary
    /// lookup. When nothing loads, no table is registered, so the next request tries the store
    /// again.
    /// </summary>
    private object? LoadSub(string assetPath, string subAssetName)
    {
        if (!subAssetCache.TryGetValue(assetPath, out Dictionary<string, object>? table))
        {
            table = BuildTable(assetPath, out _);
        }
        return table is not null && table.TryGetValue(subAssetName, out object? sub) ? sub : null;
    }

    /// <summary>Loads everything at the path and registers its sub-assets by name; null when nothing loaded.</summary>
    private Dictionary<string, object>? BuildTable(string assetPath, out object[]? subAssets)
    {
        subAssets = null;
        object[]? all = BuiltinResources.LoadAll(assetPath).ToArray();
        if (all is null || all.Length == 0)
        {
            return null;
        }
        // The check above guarantees at least one element, so the capacity cannot be negative.
        // Element 0 is left out of the sub-assets: four loaded objects give a capacity of 3 and
        // the slice 1 to 3. A single object registers an empty table, which later calls treat as a
        // hit.
        var table = new Dictionary<string, object>(all.Length - 1);
        subAssetCache[assetPath] = table;
        subAssets = all[1..];
        foreach (object o in subAssets)
        {
            // Names must be unique under one path; a second one is unreachable by name, so the first
            // wins and the rest of the table is still built.
            string name = NameOf(o);
            if (!table.TryAdd(name, o))
            {
                EngineLog.Error($"ResourcesLoader: '{assetPath}' has two sub-assets named '{name}'; the first is kept");
            }
        }
        return table;
    }

    /// <summary>
    /// Returns null when nothing loads at the path, without logging it. Both branches hand out a
    /// newly made array, so a caller may change it without touching the cache.
    /// </summary>
    public object[]? LoadAllSubAssets(string assetPath, Node? referenceBinder, out long bindId)
    {
        bindId = -1;
        if (subAssetCache.TryGetValue(assetPath, out Dictionary<string, object>? table))
        {
            return table.Values.ToArray();
        }
        BuildTable(assetPath, out object[]? subAssets);
        return subAssets;
    }

    public void LoadAssetAsync(string assetPath, string? subAssetName, Node? referenceBinder, Action<object?, long>? callback) =>
        brige!.StartRoutine(LoadAsyncRoutine(assetPath, subAssetName, callback));

    private IEnumerator LoadAsyncRoutine(string assetPath, string? subAssetName, Action<object?, long>? callback)
    {
        object? result;
        if (!string.IsNullOrEmpty(subAssetName))
        {
            if (subAssetCache.TryGetValue(assetPath, out Dictionary<string, object>? table))
            {
                table.TryGetValue(subAssetName, out result);
            }
            else
            {
                // The load itself blocks inside LoadSub; the yield after it only postpones the
                // callback. A path whose table already exists reaches the callback without
                // yielding.
                result = LoadSub(assetPath, subAssetName);
                yield return null;
            }
        }
        else if (!mainAssetCache.TryGetValue(assetPath, out result))
        {
            ResourceRequest request = BuiltinResources.LoadAsync(assetPath, typeof(object));
            yield return request;
            result = request.Asset;
            // While this routine waited, another load of the same path may have filled the entry.
            // TryAdd then keeps the earlier entry instead of throwing, and this callback still
            // receives its own request's result.
            mainAssetCache.TryAdd(assetPath, result);
        }
        ReportMissing(result, assetPath, subAssetName);
        callback?.Invoke(result, -1);
    }

    public void LoadAllSubAssetsAsync(string assetPath, Node? referenceBinder, Action<object[]?, long>? callback) =>
        brige!.StartRoutine(LoadAllAsyncRoutine(assetPath, callback));

    private IEnumerator LoadAllAsyncRoutine(string assetPath, Action<object[]?, long>? callback)
    {
        if (subAssetCache.TryGetValue(assetPath, out Dictionary<string, object>? table))
        {
            callback?.Invoke(table.Values.ToArray(), -1);
            yield break;
        }
        // BuildTable blocks and registers the table before the yield, so a request arriving in
        // between is served from the cache. The callback gets null when nothing loaded.
        BuildTable(assetPath, out object[]? subAssets);
        yield return null;
        callback?.Invoke(subAssets, -1);
    }

    /// <summary>
    /// No bindings are tracked: the constant -1 matches the ids the loads give out, and Unbind
    /// accepts any id, so paired calls from users of the interface work without effect.
    /// </summary>
    public long Bind(string assetPath, Node referenceBinder) => -1;

    public bool Unbind(long bindId) => true;

    public void ForceAssetRecyleCheck()
    {
    }

    public Node Instantiate(Node template, Transform? transform) => CremaObject.Instantiate(template, transform, false);

    public Node Instantiate(Node template, Transform? transform, bool instantiateInWorldSpace) =>
        CremaObject.Instantiate(template, transform, instantiateInWorldSpace);

    public T Instantiate<T>(T template) where T : Component => CremaObject.Instantiate(template);

    public void Destroy(CremaObject target) => CremaObject.Destroy(target);

    public void DestroyImmediate(CremaObject target) => CremaObject.DestroyImmediate(target);

    /// <summary>
    /// Supplies the keys of the sub-asset tables, so a requested name must equal the engine
    /// object's Name, or the ToString text for other objects.
    /// </summary>
    private static string NameOf(object o) => o is CremaObject c ? c.Name : o.ToString() ?? string.Empty;

    private static void ReportMissing(object? result, string assetPath, string? subAssetName)
    {
        if (result is not null)
        {
            return;
        }
        EngineLog.Error(string.IsNullOrEmpty(subAssetName)
            ? string.Format("资源加载失败:{0}", assetPath)
            : string.Format("资源加载失败:{0}->{1}", assetPath, subAssetName));
    }
}
