using Crema.Packages;
using Engine.Runtime;

namespace VoCafe.Tests.UI;

/// <summary>An asset loader whose asynchronous loads wait until the test completes them, in any
/// order, with the object it chooses; every completion comes with a handle that counts releases.</summary>
internal sealed class ManualLoader : IResLoader
{
    public List<(string Path, Action<object?, HandleBase?> Done)> Pending { get; } = new();

    public List<CountedHandle> Handles { get; } = new();

    /// <summary>Completes request <paramref name="index"/> (in request order) with <paramref name="asset"/>.</summary>
    public CountedHandle Complete(int index, object? asset)
    {
        var handle = new CountedHandle(Pending[index].Path);
        Handles.Add(handle);
        Pending[index].Done(asset, handle);
        return handle;
    }

    public void Initialize(Action? callback) => callback?.Invoke();

    public void Release()
    {
    }

    public SResLoaderData LoadAsset<T>(string assetPath) where T : class => throw new NotSupportedException();

    public void LoadAssetAsync(string assetPath, Action<object?, HandleBase?>? callback) => Pending.Add((assetPath, callback ?? ((_, _) => { })));

    public void LoadAssetAsync<T>(string assetPath, Action<object?, HandleBase?>? callback) where T : class => LoadAssetAsync(assetPath, callback);

    public void LoadSubAssetsAsync(string assetPath, Action<object[]?, HandleBase?>? callback) => throw new NotSupportedException();

    public void LoadSceneAsync(string assetPath, Action<object?, HandleBase?>? callback) => throw new NotSupportedException();
}

internal sealed class CountedHandle(string location) : AssetHandle
{
    public int Released { get; private set; }

    public override bool IsDone => true;

    public override string Location => location;

    protected override void OnRelease() => Released++;
}
