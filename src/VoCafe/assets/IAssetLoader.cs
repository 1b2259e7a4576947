/*
 * Declares path-based loading in which a load or Bind yields a numeric bind id, the key that
 * Unbind later takes, alongside instantiate and destroy calls.
 */
using Crema;

namespace Engine.Runtime;

/// <summary>The contract of the older reference-binding façade <see cref="Asseter"/>.</summary>
public interface IAssetLoader
{
    void Initialize();
    void Release();
    object? LoadAsset(string assetPath, string? subAssetName, Node? referenceBinder, out long bindId);
    object[]? LoadAllSubAssets(string assetPath, Node? referenceBinder, out long bindId);
    /// <summary>
    /// The method returns nothing, so the bind id arrives only through the callback, beside an
    /// asset that may be null.
    /// </summary>
    void LoadAssetAsync(string assetPath, string? subAssetName, Node? referenceBinder, Action<object?, long>? callback);
    void LoadAllSubAssetsAsync(string assetPath, Node? referenceBinder, Action<object[]?, long>? callback);
    /// <summary>
    /// Unlike the loads, this requires a non-null binder and hands back no asset, only the id.
    /// </summary>
    long Bind(string assetPath, Node referenceBinder);
    bool Unbind(long bindId);
    void ForceAssetRecyleCheck();
    Node Instantiate(Node template, Transform? transform);
    Node Instantiate(Node template, Transform? transform, bool instantiateInWorldSpace);
    T Instantiate<T>(T template) where T : Component;
    void Destroy(CremaObject target);
    void DestroyImmediate(CremaObject target);
}
