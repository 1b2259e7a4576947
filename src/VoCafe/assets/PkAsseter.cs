using System.Numerics;
using Crema;
using Crema.Packages;
using Vo;

namespace Engine.Runtime;

/// <summary>
/// The one entry point for loading assets: forwards to exactly one loader, ties handles to
/// nodes and offers instantiation shortcuts.
/// </summary>
public static class PkAsseter
{
    public const string LauncherLoadingPath = "Launcher/Prefabs/LauncherLoading";
    public const string LauncherRootPath = "Launcher/Prefabs/LauncherRoot";
    public const string PatchWindowPath = "Launcher/Prefabs/PatchWindow";
    public const string ReporterPath = "Launcher/Prefabs/Reporter";

    private const string Owner = "PkAsseter";

    /// <summary>The current world's loader; null before <see cref="Initialize"/> and after
    /// <see cref="Release"/> (disposing the world releases it too).</summary>
    public static IResLoader? Loader
    {
        get => WorldState<PkAsseterState>.Existing?.Loader;
        private set => WorldState<PkAsseterState>.Set(Owner, value is null, s => s.Loader = value);
    }

    /// <summary>Handed to the loader's initialisation; the loader calls it when ready.</summary>
    public static Action? OnInitialized
    {
        get => WorldState<PkAsseterState>.Existing?.OnInitialized;
        set => WorldState<PkAsseterState>.Set(Owner, value is null, s => s.OnInitialized = value);
    }

    /// <summary>Called at the end of <see cref="Release"/>.</summary>
    public static Action? OnReleased
    {
        get => WorldState<PkAsseterState>.Existing?.OnReleased;
        set => WorldState<PkAsseterState>.Set(Owner, value is null, s => s.OnReleased = value);
    }

    /// <summary>Installs the loader and starts its initialisation.</summary>
    public static void Initialize(IResLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (Loader is not null)
        {
            throw new NotSupportedException("重复初始化");
        }
        Loader = loader;
        loader.Initialize(OnInitialized);
    }

    /// <summary>Releases the loader (when there is one), then calls <see cref="OnReleased"/>.</summary>
    public static void Release()
    {
        if (Loader is not null)
        {
            Loader.Release();
            Loader = null;
        }
        OnReleased?.Invoke();
    }

    /// <summary>Synchronous load; the handle (null for the built-in store) comes back through <paramref name="handle"/>.</summary>
    public static T? LoadAsset<T>(string assetPath, out HandleBase? handle) where T : class
    {
        SResLoaderData data = Loader!.LoadAsset<T>(assetPath);
        handle = data.Handle;
        return data.AssetObject is null ? null : (T)data.AssetObject;
    }

    public static void LoadAssetAsync(string assetPath, Action<object?, HandleBase?>? callback) =>
        Loader!.LoadAssetAsync(assetPath, callback);

    public static void LoadAssetAsync<T>(string assetPath, Action<object?, HandleBase?>? callback) where T : class =>
        Loader!.LoadAssetAsync<T>(assetPath, callback);

    public static void LoadSubAssetsAsync(string assetPath, Action<object[]?, HandleBase?>? callback) =>
        Loader!.LoadSubAssetsAsync(assetPath, callback);

    public static void LoadSceneAsync(string assetPath, Action<object?, HandleBase?>? callback) =>
        Loader!.LoadSceneAsync(assetPath, callback);

    /// <summary>Releases <paramref name="handle"/> when <paramref name="binder"/> is destroyed.</summary>
    public static void BindHandle(Node? binder, HandleBase? handle)
    {
        if (handle is null || CremaObject.IsNull(binder))
        {
            return;
        }
        HandleOf(binder!).AddHandle(handle);
    }

    /// <summary>Keeps <paramref name="handle"/> on the node for the kind <paramref name="type"/>, releasing the previous one.</summary>
    public static void UpdateUniqueHandle(Node? binder, Type type, HandleBase? handle)
    {
        if (CremaObject.IsNull(binder))
        {
            return;
        }
        HandleOf(binder!).UpdateUniqueHandle(type, handle);
    }

    private static HandleComponent HandleOf(Node node) => node.GetComponent<HandleComponent>() ?? node.AddComponent<HandleComponent>();

    /// <summary>Destroys the transform's node at the end of the frame.</summary>
    public static void Destroy(Transform? target)
    {
        if (!CremaObject.IsNull(target))
        {
            CremaObject.Destroy(target!.Node);
        }
    }

    public static Node? InstantiateSync(object? asset) => Instantiate(asset, false, default, default, null, false);

    public static Node? InstantiateSync(object? asset, Transform? parent) => Instantiate(asset, false, default, default, parent, false);

    public static Node? InstantiateSync(object? asset, Transform? parent, bool worldPositionStays) =>
        Instantiate(asset, false, default, default, parent, worldPositionStays);

    public static Node? InstantiateSync(object? asset, Vector3 position, Quaternion rotation) =>
        Instantiate(asset, true, position, rotation, null, false);

    public static Node? InstantiateSync(object? asset, Vector3 position, Quaternion rotation, Transform? parent) =>
        Instantiate(asset, true, position, rotation, parent, false);

    private static Node? Instantiate(object? asset, bool setPositionAndRotation, Vector3 position, Quaternion rotation,
        Transform? parent, bool worldPositionStays)
    {
        if (asset is null)
        {
            return null;
        }
        if (setPositionAndRotation)
        {
            return asset switch
            {
                Template t => CremaObject.Instantiate(t, position, rotation, parent),
                Node n => CremaObject.Instantiate(n, position, rotation, parent),
                _ => throw new InvalidCastException($"{asset.GetType().Name} is not a node template"),
            };
        }
        return asset switch
        {
            Template t => parent is null ? CremaObject.Instantiate(t) : CremaObject.Instantiate(t, parent, worldPositionStays),
            Node n => parent is null ? CremaObject.Instantiate(n) : CremaObject.Instantiate(n, parent, worldPositionStays),
            _ => throw new InvalidCastException($"{asset.GetType().Name} is not a node template"),
        };
    }
}
