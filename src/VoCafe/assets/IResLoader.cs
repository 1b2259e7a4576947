using Crema.Packages;

namespace Engine.Runtime;

/// <summary>The contract every asset loader behind <see cref="PkAsseter"/> implements. Paths are
/// relative to the resources root, without extension, with '/' separators.</summary>
public interface IResLoader
{
    /// <summary>Prepares the loader and calls <paramref name="callback"/> when it is ready.</summary>
    void Initialize(Action? callback);

    /// <summary>Tears the loader down.</summary>
    void Release();

    /// <summary>Synchronous load.</summary>
    SResLoaderData LoadAsset<T>(string assetPath) where T : class;

    /// <summary>Asynchronous load of any asset; the callback gets the asset (or null) and its handle.</summary>
    void LoadAssetAsync(string assetPath, Action<object?, HandleBase?>? callback);

    /// <summary>Asynchronous typed load; the callback gets the asset (or null) and its handle.</summary>
    void LoadAssetAsync<T>(string assetPath, Action<object?, HandleBase?>? callback) where T : class;

    /// <summary>Asynchronous load of every sub-asset at the path.</summary>
    void LoadSubAssetsAsync(string assetPath, Action<object[]?, HandleBase?>? callback);

    /// <summary>Asynchronous scene load.</summary>
    void LoadSceneAsync(string assetPath, Action<object?, HandleBase?>? callback);
}
