/*
 * Serves loads from the built-in resources and passes null as the handle in every result.
 * Synchronous loads go straight to the store, neither reading nor filling mainAssetCache. Both
 * LoadAssetAsync overloads meet in LoadAsync, which answers from the cache or starts LoadRoutine
 * on the inherited brige, so brige must be set before the first uncached request.
 */
using System.Collections;
using Crema.Diagnostics;
using Crema.Packages;
using Crema.Resources;
using Vo;

namespace Engine.Runtime;

/// <summary>The loader over the built-in resources store. It hands out no handles and caches
/// what asynchronous loads found (a path that was not found is cached as null).</summary>
public class PkResourceLoader : PkLoaderBase
{
    /// <summary>Assets found by asynchronous loads, by path; may hold null.</summary>
    public readonly Dictionary<string, object?> mainAssetCache = new(20);

    public override void Initialize(Action? callback)
    {
        base.Initialize(callback);
        callback?.Invoke();
    }

    public override SResLoaderData LoadAsset<T>(string assetPath) =>
        new(BuiltinResources.Load(assetPath, typeof(T)), null);

    public override void LoadAssetAsync(string assetPath, Action<object?, HandleBase?>? callback) =>
        LoadAsync(assetPath, typeof(object), callback);

    public override void LoadAssetAsync<T>(string assetPath, Action<object?, HandleBase?>? callback) =>
        LoadAsync(assetPath, typeof(T), callback);

    private void LoadAsync(string assetPath, Type type, Action<object?, HandleBase?>? callback)
    {
        // The key is the path alone, so the requested type counts only for the load that fills the
        // entry. A cached null is a hit too, and the callback then runs before this method
        // returns.
        if (mainAssetCache.TryGetValue(assetPath, out object? cached))
        {
            callback?.Invoke(cached, null);
            return;
        }
        brige!.StartRoutine(LoadRoutine(assetPath, type, callback));
    }

    private IEnumerator LoadRoutine(string assetPath, Type type, Action<object?, HandleBase?>? callback)
    {
        ResourceRequest request = BuiltinResources.LoadAsync(assetPath, type);
        yield return request;
        if (!request.IsDone)
        {
            EngineLog.Error("加载资源报错请检查" + assetPath);
            yield break;
        }
        object? asset = request.Asset;
        // Two overlapping requests for one path both get here, so the indexer overwrites where Add
        // would throw. Storing before the optional delay lets a request made during that delay hit
        // the cache.
        mainAssetCache[assetPath] = asset;
        if (Main.Instance.AsyncLoadDelayTime > 0f)
        {
            brige!.StartRoutine(WaitLoadAssetAsync(asset, null, callback));
        }
        else
        {
            callback?.Invoke(asset, null);
        }
    }

    public override void LoadSubAssetsAsync(string assetPath, Action<object[]?, HandleBase?>? callback)
    {
        // This load blocks and bypasses the cache; an empty result is logged, yet the callback
        // still runs.
        object[]? all = BuiltinResources.LoadAll(assetPath).ToArray();
        if (all is null || all.Length == 0)
        {
            EngineLog.Error("加载资源报错请检查" + assetPath);
        }
        callback?.Invoke(all, null);
    }

    public override void LoadSceneAsync(string assetPath, Action<object?, HandleBase?>? callback)
    {
        EngineLog.Error("TODO");
        callback?.Invoke(null, null);
    }
}
