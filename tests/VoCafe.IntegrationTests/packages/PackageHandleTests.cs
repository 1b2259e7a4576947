/*
 * Checks the reference counting behind package handles and the release of handles bound to a node.
 * The constructor builds one small offline package, Start opens it and records each released
 * handle in order, and Loaded steps the host until a handle has succeeded. The tests then destroy
 * nodes or release handles and compare the recorded order, the reference counts and the sweep by
 * UnloadUnusedAssets. Releasing lowers a count, while the sweep is what destroys the asset.
 */
using Crema;
using Crema.Packages;
using Engine.Runtime;

namespace VoCafe.IntegrationTests.packages;

/// <summary>Real package handles: what releasing them drops, and how nodes release the handles bound to them.</summary>
public sealed class PackageHandleTests : IDisposable
{
    private const string Png1x1 = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";
    private const string Prefix = "Assets/Resources/";
    private readonly PackageWorkspace ws = new();
    /// <summary>
    /// Filled by the HandleReleased event, so its order is the order of release.
    /// </summary>
    private readonly List<HandleBase> released = new();
    /// <summary>
    /// Unset until Start has run, which each test therefore calls first.
    /// </summary>
    private ContentPackage package = null!;

    public PackageHandleTests()
    {
        ws.Write("UI/coin.png", Convert.FromBase64String(Png1x1));
        // The icon field refers to UI/coin without an extension, which makes the texture a
        // dependency of this template.
        ws.Write("UI/Badge.template.json", """{ "name": "Badge", "components": [ { "type": "BadgeView", "fields": { "icon": { "$asset": "UI/coin" } } } ] }""");
        ws.Write("Data/a.txt", "a");
        ws.Write("Data/b.txt", "b");
        ws.Write("Data/c.txt", "c");
        ws.Write("Scenes/Cafe.scene.json", """{ "name": "Cafe", "nodes": [ { "name": "Counter" } ] }""");
        ws.Build(offline: true);
    }

    public void Dispose() => ws.Dispose();

    private async Task Start()
    {
        package = await ws.StartAsync(ws.OfflineOptions());
        package.HandleReleased += h => released.Add(h);
    }

    /// <summary>
    /// Fails with the handle's own error, so tests can use the result without checking it again.
    /// </summary>
    private async Task<T> Loaded<T>(T handle) where T : HandleBase
    {
        await ws.RunUntil(handle);
        Assert.True(handle.Succeeded, handle.Error);
        return handle;
    }

    [Fact]
    public async Task A_destroyed_node_releases_its_handles_last_bound_first_and_leaves_its_scene_loaded()
    {
        await Start();
        SceneHandle sceneHandle = await Loaded(package.LoadSceneAsync(Prefix + "Scenes/Cafe"));
        Scene cafe = sceneHandle.SceneObject!;
        Assert.NotNull(cafe.FindRoot("Counter"));
        var holder = new Node("holder");
        AssetHandle first = await Loaded(package.LoadAssetAsync(Prefix + "Data/a"));
        RawFileHandle second = await Loaded(package.LoadRawFileAsync(Prefix + "Data/b"));
        AssetHandle third = await Loaded(package.LoadAssetAsync(Prefix + "Data/c"));
        Assert.Equal("b", second.GetRawFileText());
        // Collected now because a released handle no longer gives out its asset, and the sweep is
        // checked on these objects later.
        var assets = new[] { first, third }.Select(h => (TextAsset)h.AssetObject!).ToArray();
        PkAsseter.BindHandle(holder, first);
        PkAsseter.BindHandle(holder, second);
        // Bound between the others on purpose: the release must pass over the scene handle and
        // still reach those bound before it.
        PkAsseter.BindHandle(holder, sceneHandle);
        PkAsseter.BindHandle(holder, third);

        CremaObject.Destroy(holder);
        // Destroy takes effect when the host steps, unlike DestroyImmediate.
        ws.Host.Step();

        Assert.Equal(new HandleBase[] { third, second, first }, released);
        Assert.True(sceneHandle.IsValid);
        Assert.True(cafe.IsLoaded);
        Assert.All(new[] { "a", "b", "c" }, n => Assert.Equal(0, package.GetReferenceCount(Prefix + "Data/" + n)));
        Assert.Null(first.AssetObject);
        Assert.Null(second.GetRawFileData());

        // Released assets stay until the sweep, which destroys them.
        Assert.All(assets, a => Assert.False(a.IsDestroyed));
        // Two objects, the text assets a and c; b was loaded as a raw file and has no asset object
        // to destroy.
        Assert.Equal(2, package.UnloadUnusedAssets());
        Assert.All(assets, a => Assert.True(a.IsDestroyed));
        Assert.Equal(1, package.GetReferenceCount(Prefix + "Scenes/Cafe"));
    }

    [Fact]
    public async Task A_loaded_template_keeps_the_texture_it_uses_until_it_is_released()
    {
        await Start();
        AssetHandle badge = package.LoadAssetSync(Prefix + "UI/Badge");
        Assert.True(badge.Succeeded, badge.Error);
        AssetHandle coin = package.LoadAssetSync(Prefix + "UI/coin", typeof(Texture2D));
        // One reference is the coin handle, the other is held by the loaded badge template.
        Assert.Equal(2, package.GetReferenceCount(Prefix + "UI/coin"));
        Node instance = CremaObject.Instantiate((Template)badge.AssetObject!);
        Texture2D icon = instance.GetComponent<BadgeView>()!.icon!;
        Assert.Same(coin.AssetObject, icon);

        coin.Release();
        // The count is now 1 because the template still uses the texture, so the sweep finds
        // nothing.
        Assert.Equal(0, package.UnloadUnusedAssets());
        Assert.False(icon.IsDestroyed);

        badge.Release();
        // Releasing the template drops its own count and the texture's to 0, and both go in one
        // sweep.
        Assert.Equal(2, package.UnloadUnusedAssets());
        Assert.True(icon.IsDestroyed);
        AssetHandle reloaded = package.LoadAssetSync(Prefix + "UI/coin", typeof(Texture2D));
        // The destroyed texture must not be handed out again, so a new load creates another
        // object.
        Assert.NotSame(icon, reloaded.AssetObject);
    }

    [Fact]
    public async Task Replacing_the_handle_kept_for_a_kind_releases_the_one_before()
    {
        await Start();
        var holder = new Node("image");
        SubAssetsHandle atlas = await Loaded(package.LoadSubAssetsAsync(Prefix + "UI/coin"));
        Assert.IsType<Texture2D>(atlas.AllAssetObjects[0]);
        AssetHandle a = await Loaded(package.LoadAssetAsync<TextAsset>(Prefix + "Data/a"));
        AssetHandle b = await Loaded(package.LoadAssetAsync<TextAsset>(Prefix + "Data/b"));
        PkAsseter.BindHandle(holder, atlas);
        PkAsseter.UpdateUniqueHandle(holder, typeof(TextAsset), a);
        // The second call for the same kind replaces a with b and releases a at once, before the
        // node is destroyed.
        PkAsseter.UpdateUniqueHandle(holder, typeof(TextAsset), b);
        Assert.Equal(new HandleBase[] { a }, released);

        CremaObject.DestroyImmediate(holder);

        // After a, the plainly bound atlas goes before b. Bound handles are thus released ahead of
        // those kept by kind, whatever their overall order was.
        Assert.Equal(new HandleBase[] { a, atlas, b }, released);
    }

    /// <summary>
    /// Locations carry no extension, so "Data/a.txt" is unknown although the file was packed. The
    /// last row finds its asset but asks for the wrong type.
    /// </summary>
    [Theory]
    [InlineData("Data/none", null, "has no asset")]
    [InlineData("Data/a.txt", null, "has no asset")]
    [InlineData("../Data/a", null, "has no asset")]
    [InlineData("Data/a", typeof(Texture2D), "could not be loaded as Texture2D")]
    public async Task A_load_the_package_cannot_serve_fails_its_handle_without_throwing(string path, Type? type, string error)
    {
        await Start();
        AssetHandle sync = package.LoadAssetSync(Prefix + path, type);
        AssetHandle async = package.LoadAssetAsync(Prefix + path, type);
        // Even a load that is bound to fail reports it in a later frame, so callers can attach to
        // the handle first.
        Assert.False(async.IsDone);
        await ws.RunUntil(async);
        Assert.Contains(error, sync.Error);
        Assert.Contains(error, async.Error);
        Assert.Null(async.AssetObject);
    }
}
