/*
 * Tests the static asset facades PkAsseter and Asseter against a resource store that reads a
 * temporary folder. A test hands a loader to Initialize, loads through the facade, and steps the
 * host so that asynchronous loads can complete. Checked along the way are the single-loader rule,
 * the release of handles bound to nodes, and what each cache keeps when an asset is missing.
 * LogCapture collects the errors that the loaders report instead of throwing.
 */
using Crema;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Packages;
using Crema.Resources;
using Engine.Runtime;
using Vo;

namespace VoCafe.Tests.assets;

/// <summary>
/// xUnit creates a new instance per test, so each test has its own world and folder. Dispose ends
/// the host before the folder its store reads from is removed.
/// </summary>
public sealed class AssetFacadeTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TempResources files = new();

    public AssetFacadeTests()
    {
        // Loads go through this store, so it is registered before a test can ask for anything.
        // Paths are relative to its root and leave out the suffix: "Data/hello" finds
        // Data/hello.txt.
        host.World.SetService(new ResourceStore(host.World, files.Root));
        files.Write("Data/hello.txt", "hi");
    }

    public void Dispose()
    {
        host.Dispose();
        files.Dispose();
    }

    /// <summary>
    /// Counts Release calls that reach the loader, then lets the base class do its normal cleanup.
    /// </summary>
    private sealed class CountingLoader : PkResourceLoader
    {
        public int Releases;
        public override void Release()
        {
            Releases++;
            base.Release();
        }
    }

    /// <summary>
    /// A handle that is finished from the start, so tests can bind it without a load and read from
    /// Released how often it was let go.
    /// </summary>
    private sealed class FakeHandle : AssetHandle
    {
        public int Released;
        public override bool IsDone => true;
        public override string Location => "x";
        protected override void OnRelease() => Released++;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            host.Step();
        }
    }

    [Fact]
    public void Initialize_refuses_null_and_a_second_loader()
    {
        var e = Assert.Throws<ArgumentNullException>(() => PkAsseter.Initialize(null!));
        Assert.Equal("loader", e.ParamName);

        var first = new PkResourceLoader();
        PkAsseter.Initialize(first);
        // A second loader is refused while one is set, and the first stays in place.
        var again = Assert.Throws<NotSupportedException>(() => PkAsseter.Initialize(new PkResourceLoader()));
        Assert.Equal("重复初始化", again.Message);
        Assert.Same(first, PkAsseter.Loader);
    }

    [Fact]
    public void Release_twice_releases_the_loader_once_and_reports_both_times()
    {
        var loader = new CountingLoader();
        int reported = 0;
        PkAsseter.OnReleased = () => reported++;
        PkAsseter.Initialize(loader);
        PkAsseter.Release();
        // With no loader left the second call has nothing to release, yet OnReleased is still
        // invoked.
        PkAsseter.Release();
        Assert.Equal(1, loader.Releases);
        Assert.Equal(2, reported);
        Assert.Null(PkAsseter.Loader);
    }

    [Fact]
    public void The_resources_loader_is_ready_at_once_and_keeps_a_bridge_node_until_released()
    {
        bool ready = false;
        // Assigned before Initialize because this loader reports ready inside that call; a
        // callback set afterwards would miss it.
        PkAsseter.OnInitialized = () => ready = true;
        PkAsseter.Initialize(new PkResourceLoader());
        Assert.True(ready);
        Node? bridge = host.World.Scenes.PersistentScene.FindRoot("LoaderBrige");
        Assert.NotNull(bridge);
        PkAsseter.Release();
        // The local still holds the object found above, so Assert.Null would fail here. The ==
        // operator of Node treats a destroyed node as null, and that is what is being tested.
        Assert.True(bridge == null);
    }

    [Fact]
    public void Binding_a_null_handle_adds_nothing_and_bound_handles_go_with_the_node()
    {
        var node = new Node("holder");
        PkAsseter.BindHandle(node, null);
        // A null handle must not even create the HandleComponent.
        Assert.Null(node.GetComponent<HandleComponent>());

        var a = new FakeHandle();
        var b = new FakeHandle();
        PkAsseter.BindHandle(node, a);
        // A unique handle is kept per node and type. Storing c under the same type releases b at
        // once, while a, bound without a type, stays until the node is destroyed.
        PkAsseter.UpdateUniqueHandle(node, typeof(Texture2D), b);
        var c = new FakeHandle();
        PkAsseter.UpdateUniqueHandle(node, typeof(Texture2D), c);
        Assert.Equal(1, b.Released);
        CremaObject.DestroyImmediate(node);
        Assert.Equal(1, a.Released);
        Assert.Equal(1, c.Released);
    }

    [Fact]
    public void InstantiateSync_of_nothing_is_nothing()
    {
        Assert.Null(PkAsseter.InstantiateSync(null));
        Assert.Null(PkAsseter.InstantiateSync(null, new Node("p").Transform));
    }

    [Fact]
    public void Async_loads_cache_what_they_found_including_nothing()
    {
        var loader = new PkResourceLoader();
        PkAsseter.Initialize(loader);
        var results = new List<object?>();

        PkAsseter.LoadAssetAsync<TextAsset>("Data/hello", (o, h) => results.Add(o));
        // The first load must not call back inside the call; the result arrives during the
        // following frames.
        Assert.Empty(results);
        Frames(3);
        Assert.IsType<TextAsset>(Assert.Single(results));

        // Cached: the second load calls back inside the call.
        PkAsseter.LoadAssetAsync<TextAsset>("Data/hello", (o, h) => results.Add(o));
        Assert.Equal(2, results.Count);
        Assert.Same(results[0], results[1]);

        // A missing path is cached as null and keeps failing even once the file appears.
        PkAsseter.LoadAssetAsync<TextAsset>("Data/later", (o, h) => results.Add(o ?? "null"));
        Frames(3);
        files.Write("Data/later.txt", "now");
        // Makes the store see the new file. The null that follows then comes from the facade's
        // cache and not from a stale file list.
        BuiltinResources.Store.Refresh();
        PkAsseter.LoadAssetAsync<TextAsset>("Data/later", (o, h) => results.Add(o ?? "null"));
        // The first two results belong to Data/hello, so they are skipped.
        Assert.Equal(new object?[] { "null", "null" }, results.Skip(2));

        // The synchronous load never uses that cache.
        TextAsset? direct = PkAsseter.LoadAsset<TextAsset>("Data/later", out HandleBase? handle);
        // The synchronous load reads the store and finds the new text. It hands out no handle for
        // this loader.
        Assert.Equal("now", direct?.Text);
        Assert.Null(handle);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void The_artificial_delay_keeps_completions_within_its_bound(float delay)
    {
        Main.Instance.AsyncLoadDelayTime = delay;
        PkAsseter.Initialize(new PkResourceLoader());
        double? loadedAt = null;
        double? calledAt = null;
        // The probe loads the same asset without the facade, so its completion time marks when the
        // load itself was done. The difference between the two times is the added delay.
        ResourceRequest probe = BuiltinResources.LoadAsync<TextAsset>("Data/hello");
        probe.Completed += _ => loadedAt = host.World.Timing.Time;
        PkAsseter.LoadAssetAsync<TextAsset>("Data/hello", (o, h) => calledAt = host.World.Timing.Time);
        // 40 steps of 0.02 s give 0.8 s, enough for the longest delay tested, 0.5 s.
        for (int i = 0; i < 40 && calledAt is null; i++)
        {
            host.Step(0.02);
        }
        Assert.NotNull(calledAt);
        double late = calledAt!.Value - loadedAt!.Value;
        if (delay == 0f)
        {
            Assert.Equal(0, late, 6);
        }
        else
        {
            // A wait ends on a frame, so it can overrun the delay by one step of 0.02 s. The 1e-6
            // on both sides absorbs rounding.
            Assert.InRange(late, 0.01 - 1e-6, delay + 0.02 + 1e-6);
        }
    }

    [Fact]
    public void Sub_asset_and_scene_loads_report_what_they_cannot_do()
    {
        using var log = new LogCapture();
        PkAsseter.Initialize(new PkResourceLoader());
        // Starts with one element, so the check below passes only if the callback has replaced the
        // array.
        object[]? subs = ["not called"];
        PkAsseter.LoadSubAssetsAsync("Missing/atlas", (a, h) => subs = a);
        Assert.True(subs is null || subs.Length == 0);
        Assert.Contains("加载资源报错请检查Missing/atlas", log.Of(LogSeverity.Error));

        bool called = false;
        // The flag becomes true only if the callback runs inside the call and receives null for
        // both arguments.
        PkAsseter.LoadSceneAsync("Scenes/Any", (o, h) => called = o is null && h is null);
        Assert.True(called);
        Assert.Contains("TODO", log.Of(LogSeverity.Error));
    }

    [Fact]
    public void The_older_loader_caches_and_reports_missing_sub_assets()
    {
        using var log = new LogCapture();
        var loader = new ResourcesLoader();
        // Asseter holds its loader statically, so the finally block releases it even when an
        // assertion fails; otherwise the loader would leak into later tests.
        Asseter.Initialize(loader);
        try
        {
            Assert.Null(Asseter.LoadAsset("Data/none", "part", null));
            Assert.Contains("资源加载失败:Data/none->part", log.Of(LogSeverity.Error));
            // A failed sub-asset lookup leaves no entry behind, unlike the missing main asset
            // below, whose path is cached.
            Assert.Empty(loader.subAssetCache);

            // An asset that exists but has no sub-assets gives an empty result, not null.
            Assert.Empty(Asseter.LoadAllSubAssets("Data/hello")!);
            Assert.Null(Asseter.LoadAsset("Data/nothing", null));
            Assert.Contains("资源加载失败:Data/nothing", log.Of(LogSeverity.Error));
            Assert.True(loader.mainAssetCache.ContainsKey("Data/nothing"));

            var e = Assert.Throws<ArgumentException>(() => Asseter.LoadAsset("", null));
            Assert.Equal("assetPath", e.ParamName);
        }
        finally
        {
            Asseter.Release();
        }
    }
    /// <summary>Reads "X.lines": the main asset is the whole file, each line a sub-asset named after its text.</summary>
    private sealed class LinesImporter : IAssetImporter
    {
        public IReadOnlyList<string> Suffixes { get; } = [".lines"];

        public Type? MainKind => typeof(TextAsset);

        /// <summary>
        /// Answers for TextAsset alone; null tells the store that this importer cannot serve the
        /// requested type.
        /// </summary>
        public Type? ResolveKind(Type requested) => requested == typeof(TextAsset) ? requested : null;

        public object Import(AssetImportContext context) => new TextAsset(context.ReadAllBytes(), context.Name);

        /// <summary>
        /// The main asset comes first, followed by one object per line, so a file of four lines
        /// gives five objects. If the main asset cannot be loaded the list is empty.
        /// </summary>
        public IReadOnlyList<object> LoadAll(ResourceStore store, string path) =>
            store.Load(path, typeof(TextAsset)) is TextAsset main
                ? [main, .. main.Text.Split('\n').Select(l => (object)new TextAsset([], l))]
                : [];
    }

    [Fact]
    public void A_duplicate_sub_asset_name_keeps_the_first_and_the_rest_of_the_table_stays_reachable()
    {
        using var log = new LogCapture();
        host.World.GetService<ResourceStore>()!.AddImporter(new LinesImporter());
        // "tap" occurs twice, with "pour" after the second one, so a table that stopped filling at
        // the duplicate would lose "pour".
        files.Write("Sounds/clips.lines", "tap\nbell\ntap\npour");
        var loader = new ResourcesLoader();
        Asseter.Initialize(loader);
        try
        {
            object? firstTap = Asseter.LoadAsset("Sounds/clips", "tap", null);
            Assert.NotNull(firstTap);
            Assert.Contains("ResourcesLoader: 'Sounds/clips' has two sub-assets named 'tap'; the first is kept", log.Of(LogSeverity.Error));
            Assert.Equal("pour", ((TextAsset)Asseter.LoadAsset("Sounds/clips", "pour", null)!).Name);
            // The same instance comes back, which shows that the first "tap" was kept and not
            // overwritten.
            Assert.Same(firstTap, Asseter.LoadAsset("Sounds/clips", "tap", null));
            // The listing has neither the main asset nor the second "tap".
            Assert.Equal(["tap", "bell", "pour"], Asseter.LoadAllSubAssets("Sounds/clips")!.Cast<TextAsset>().Select(t => t.Name));
        }
        finally
        {
            Asseter.Release();
        }
    }
}
