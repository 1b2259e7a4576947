/*
 * Forwards asset loading, reference binding, instantiation and destruction to one installed
 * loader, which lives with two callbacks and a monitor in the current world's AsseterState.
 * Initialize must run first: loads, Bind, Unbind and most Instantiate overloads dereference the
 * loader unchecked, while the destroy methods, the recycle check and the template-only Instantiate
 * also work without one. The shorter load overloads funnel into the fullest one, which checks the
 * path and then calls the loader. Loads that report a bind id give the caller the value Unbind
 * takes.
 */
using System.Numerics;
using Crema;
using Crema.Resources;
using Vo;

namespace Engine.Runtime;

/// <summary>The older reference-binding asset façade. The framework neither initialises nor calls
/// it; it stays for scripts and tools written against it. What it keeps belongs to the current
/// world.</summary>
public static class Asseter
{
    private const string Owner = "Asseter";

    /// <summary>
    /// Null until a loader is set in the current world; reading goes through Existing and tolerates
    /// absent state. Assigning here only swaps the reference: it neither initialises the new loader
    /// nor releases the old one, which Initialize and Release do.
    /// </summary>
    public static IAssetLoader? Loader
    {
        get => WorldState<AsseterState>.Existing?.Loader;
        set => WorldState<AsseterState>.Set(Owner, value is null, s => s.Loader = value);
    }

    public static IAssetLoadMonitor? AssetLoadMonitor
    {
        get => WorldState<AsseterState>.Existing?.AssetLoadMonitor;
        set => WorldState<AsseterState>.Set(Owner, value is null, s => s.AssetLoadMonitor = value);
    }

    public static Action? OnInitialized
    {
        get => WorldState<AsseterState>.Existing?.OnInitialized;
        set => WorldState<AsseterState>.Set(Owner, value is null, s => s.OnInitialized = value);
    }

    /// <summary>
    /// Invoked by Release only. Disposing the world clears this callback and releases the loader
    /// without calling it.
    /// </summary>
    public static Action? OnReleased
    {
        get => WorldState<AsseterState>.Existing?.OnReleased;
        set => WorldState<AsseterState>.Set(Owner, value is null, s => s.OnReleased = value);
    }

    /// <summary>
    /// Accepts one loader at a time: a second call throws NotSupportedException until Release has
    /// cleared the first.
    /// </summary>
    public static void Initialize(IAssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (Loader is not null)
        {
            throw new NotSupportedException("重复初始化");
        }
        // Stored before its own Initialize runs, so code called from there already finds it
        // through this class; OnInitialized follows once that call has returned.
        Loader = loader;
        loader.Initialize();
        OnInitialized?.Invoke();
    }

    /// <summary>
    /// Leaves both callbacks in place, so they also serve a later Initialize in the same world.
    /// </summary>
    public static void Release()
    {
        if (Loader is not null)
        {
            Loader.Release();
            Loader = null;
        }
        // Runs even when no loader was set, so a repeated Release notifies again.
        OnReleased?.Invoke();
    }

    public static object? LoadAsset(string assetPath, Node? referenceBinder = null) =>
        LoadAsset(assetPath, null, referenceBinder, out _);

    public static object? LoadAsset(string assetPath, Node? referenceBinder, out long bindId) =>
        LoadAsset(assetPath, null, referenceBinder, out bindId);

    public static object? LoadAsset(string assetPath, string? subAssetName, Node? referenceBinder) =>
        LoadAsset(assetPath, subAssetName, referenceBinder, out _);

    public static object? LoadAsset(string assetPath, string? subAssetName, Node? referenceBinder, out long bindId)
    {
        CheckPath(assetPath);
        return Loader!.LoadAsset(assetPath, subAssetName, referenceBinder, out bindId);
    }

    /// <summary>
    /// Casts the result, so an asset of another type throws InvalidCastException; the generic async
    /// load passes null instead.
    /// </summary>
    public static T? LoadAsset<T>(string assetPath, Node? referenceBinder = null) where T : class =>
        (T?)LoadAsset(assetPath, null, referenceBinder, out _);

    public static T? LoadAsset<T>(string assetPath, string? subAssetName, Node? referenceBinder, out long bindId) where T : class =>
        (T?)LoadAsset(assetPath, subAssetName, referenceBinder, out bindId);

    public static object[]? LoadAllSubAssets(string assetPath, Node? referenceBinder = null) =>
        LoadAllSubAssets(assetPath, referenceBinder, out _);

    public static object[]? LoadAllSubAssets(string assetPath, Node? referenceBinder, out long bindId)
    {
        CheckPath(assetPath);
        return Loader!.LoadAllSubAssets(assetPath, referenceBinder, out bindId);
    }

    public static void LoadAssetAsync(string assetPath, Node? referenceBinder, Action<object?, long>? callback) =>
        LoadAssetAsync(assetPath, null, referenceBinder, callback);

    public static void LoadAssetAsync(string assetPath, string? subAssetName, Node? referenceBinder, Action<object?, long>? callback)
    {
        CheckPath(assetPath);
        Loader!.LoadAssetAsync(assetPath, subAssetName, referenceBinder, callback);
    }

    public static void LoadAssetAsync<T>(string assetPath, string? subAssetName, Node? referenceBinder, Action<T?, long>? callback) where T : class
    {
        CheckPath(assetPath);
        // A result that is not a T arrives as null, but its bind id is still passed on. The loader
        // gets a non-null delegate even when callback is null.
        Loader!.LoadAssetAsync(assetPath, subAssetName, referenceBinder, (o, id) => callback?.Invoke(o as T, id));
    }

    public static void LoadAllSubAssetsAsync(string assetPath, Node? referenceBinder, Action<object[]?, long>? callback)
    {
        CheckPath(assetPath);
        Loader!.LoadAllSubAssetsAsync(assetPath, referenceBinder, callback);
    }

    /// <summary>
    /// Unlike the loads, which accept a null binder, this requires a node and throws
    /// ArgumentNullException without one.
    /// </summary>
    public static long Bind(string assetPath, Node? referenceBinder)
    {
        CheckPath(assetPath);
        ArgumentNullException.ThrowIfNull(referenceBinder);
        return Loader!.Bind(assetPath, referenceBinder);
    }

    public static bool Unbind(long bindId) => Loader!.Unbind(bindId);

    /// <summary>Collects garbage, unloads unused assets, then lets the loader check its references.</summary>
    public static void ForceAssetRecyleCheck()
    {
        GC.Collect();
        BuiltinResources.UnloadUnusedAssets();
        // Skipped without a loader; the two steps above run regardless.
        Loader?.ForceAssetRecyleCheck();
    }

    public static Node Instantiate(Node template, Transform? transform)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Loader!.Instantiate(template, transform);
    }

    public static Node Instantiate(Node template, Transform? transform, bool instantiateInWorldSpace)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Loader!.Instantiate(template, transform, instantiateInWorldSpace);
    }

    /// <summary>
    /// Goes straight to the engine, bypassing the loader; the overloads taking a transform use the
    /// loader even when that transform is null.
    /// </summary>
    public static Node Instantiate(Node template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return CremaObject.Instantiate(template);
    }

    public static T Instantiate<T>(T template) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        return Loader!.Instantiate(template);
    }

    /// <summary>Instantiates under <paramref name="transform"/>, then sets the local position and rotation.</summary>
    public static Node Instantiate(Node template, Vector3 localPosition, Quaternion localRotation, Transform? transform)
    {
        Node n = Instantiate(template, transform);
        // Set after parenting, so both values are relative to the given transform.
        n.Transform.LocalPosition = localPosition;
        n.Transform.LocalRotation = localRotation;
        return n;
    }

    /// <summary>
    /// Ignores null, and falls back to the engine's own destroy when no loader is set, for example
    /// after Release.
    /// </summary>
    public static void Destroy(CremaObject? target)
    {
        if (target is null)
        {
            return;
        }
        if (Loader is not null)
        {
            Loader.Destroy(target);
        }
        else
        {
            CremaObject.Destroy(target);
        }
    }

    public static void DestroyImmediate(CremaObject? target)
    {
        if (target is null)
        {
            return;
        }
        if (Loader is not null)
        {
            Loader.DestroyImmediate(target);
        }
        else
        {
            CremaObject.DestroyImmediate(target);
        }
    }

    /// <summary>
    /// Rejects null and empty paths before the loader is touched, so a bad path gives
    /// ArgumentException even when no loader is set. A path of only spaces passes.
    /// </summary>
    private static void CheckPath(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            throw new ArgumentException("assetPath", nameof(assetPath));
        }
    }
}
