/*
 * Tests ResourceStore end to end over a temporary folder: path lookup, loading by kind, caching,
 * refusal of bad paths, unloading and asynchronous loads. The constructor fills the folder and
 * then builds the store, which indexes files at that moment, so a test that adds files must call
 * Refresh before loading them. Loaded assets are cached, which is why many checks compare object
 * identity. Asynchronous tests drive frames by hand through the headless host, with StepUntil
 * giving file reads time to finish and AsyncStarter acting as the waiting scene component.
 */
using System.Runtime.CompilerServices;
using Crema.Hosting;
using Crema.Resources;
using Crema.Tests.Templates;

namespace Crema.Tests.Resources;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly TempResources files = new();
    private readonly HeadlessHost host = new();
    private readonly ResourceStore store;

    public ResourceStoreTests()
    {
        files.WritePng("Launcher/Textures/logo.png", 4, 2);
        files.WritePng("UI/buttons.png", 8, 4);
        // Shares the path "UI/buttons" with the PNG above, so one resources path yields a texture,
        // an atlas and its sprites.
        files.Write("UI/buttons.atlas.json", """
            { "sprites": [
                { "name": "ok", "rect": [0, 0, 4, 4], "border": [1, 1, 1, 1] },
                { "name": "cancel", "rect": [4, 0, 4, 2], "pivot": [0, 1] } ] }
            """);
        // "$asset" refers to another resource by path, "$node" to a node inside this template;
        // both are checked on an instance later.
        files.Write("Launcher/Prefabs/Root.template.json", """
            { "name": "LauncherRoot", "components": [ { "type": "Barista", "fields": {
                "badge": { "$asset": "Launcher/Textures/logo" }, "counter": { "$node": "Panel" } } } ],
              "children": [ { "name": "Panel" } ] }
            """);
        // Starts with a byte order mark, which the loaded text must not contain.
        files.Write("Text/notes.txt", "\uFEFFcafé notes");
        files.Write("Scripts/main.lua", "return 42");
        files.Write("Data/table.csv", "a,b\n1,2");
        files.Write("Data/raw.bytes", [0, 1, 2, 255]);
        files.Write("Data/menu.asset.json", """
            { "title": "Spring", "kind": "Cakes", "items": [ { "name": "Latte", "price": 3.5 } ],
              "stock": { "beans": 12 }, "size": [2, 3], "tint": "#00FF00" }
            """);
        files.Write("Fonts/cafe.ttf", [0, 1, 0, 0, 9]);
        files.Write("Fonts/readme.unknownkind", "ignored");
        store = new ResourceStore(host.World, files.Root);
        host.World.SetService(store);
    }

    public void Dispose()
    {
        host.Dispose();
        files.Dispose();
    }

    /// <summary>
    /// Data/menu is absent because a data asset has no main object without a requested type.
    /// UI/buttons gives the texture, not the atlas.
    /// </summary>
    public static TheoryData<string, Type> MainKinds => new()
    {
        { "Launcher/Prefabs/Root", typeof(Template) },
        { "Launcher/Textures/logo", typeof(Texture2D) },
        { "UI/buttons", typeof(Texture2D) },
        { "Text/notes", typeof(TextAsset) },
        { "Scripts/main", typeof(TextAsset) },
        { "Data/table", typeof(TextAsset) },
        { "Data/raw", typeof(TextAsset) },
        { "Fonts/cafe", typeof(FontFile) },
    };

    [Theory]
    [MemberData(nameof(MainKinds))]
    public void An_untyped_load_gives_the_main_asset_and_a_typed_load_the_same_object(string path, Type kind)
    {
        object? untyped = store.Load(path);

        Assert.IsType(kind, untyped);
        Assert.Same(untyped, store.Load(path, kind));
        // The main asset comes first in LoadAll, and it is the cached object, not a second copy.
        Assert.Same(untyped, store.LoadAll(path)[0]);
        Assert.Equal(path.Split('/')[^1], ((CremaObject)untyped!).Name);
        Assert.True(store.Exists(path));
    }

    [Fact]
    public void Each_kind_carries_its_content()
    {
        Texture2D logo = store.Load<Texture2D>("Launcher/Textures/logo")!;
        Assert.Equal((4, 2), (logo.Width, logo.Height));
        Assert.Equal(Color.FromBytes(30, 10, 200), logo.GetPixel(3, 1));
        Assert.Null(logo.BackendHandle);

        // A plain image has no sprite file, so the sprite covers the full 4 by 2 texture and
        // shares the cached texture object.
        Sprite whole = store.Load<Sprite>("Launcher/Textures/logo")!;
        Assert.Same(logo, whole.Texture);
        Assert.Equal(new Rect(0, 0, 4, 2), whole.Rect);

        Assert.Equal("café notes", store.Load<TextAsset>("Text/notes")!.Text);
        Assert.Equal("return 42", store.Load<TextAsset>("Scripts/main")!.Text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, store.Load<TextAsset>("Data/raw")!.Bytes);
        Assert.Equal(new byte[] { 0, 1, 0, 0, 9 }, store.Load<FontFile>("Fonts/cafe")!.Bytes);

        MenuData menu = store.Load<MenuData>("Data/menu")!;
        Assert.Equal(("Spring", MenuKind.Cakes, 12), (menu.Title, menu.Kind, menu.Stock["beans"]));
        Assert.Equal(("Latte", 3.5f), (menu.Items[0].Name, menu.Items[0].Price));
        Assert.Equal(new System.Numerics.Vector2(2, 3), menu.Size);
        Assert.Equal(Color.Green, menu.Tint);
        Assert.Same(menu, store.Load<MenuData>("Data/menu"));

        Template root = store.Load<Template>("Launcher/Prefabs/Root")!;
        Node instance = CremaObject.Instantiate(root);
        var barista = instance.GetComponent<Barista>()!;
        // The template's asset reference resolves through the same cache, while the node reference
        // must point into the clone, not the prototype.
        Assert.Same(logo, barista.badge);
        Assert.Same(instance.Transform.Find("Panel")!.Node, barista.counter);
        Assert.Equal("LauncherRoot(Clone)", instance.Name);
    }

    [Fact]
    public void A_template_can_refer_to_another_template_and_spawn_it_while_waking()
    {
        files.Write("Shop/Cup.template.json", """{ "name": "Cup", "components": [ { "type": "Label", "fields": { "text": "cup" } } ] }""");
        files.Write("Shop/Counter.template.json", """
            { "name": "Counter", "components": [ { "type": "Crema.Tests.Templates.Spawner, Crema.Tests", "fields": { "prefab": { "$asset": "Shop/Cup" } } } ] }
            """);
        // Both templates were written after the constructor built the index.
        store.Refresh();
        // The life log is static, so lines left by other tests must go before the exact comparison
        // below.
        LifeLog.Lines.Clear();

        Node counter = CremaObject.Instantiate(store.Load<Template>("Shop/Counter")!);

        Node cup = counter.GetComponent<Spawner>()!.spawned!;
        Assert.Same(counter.Transform, cup.Transform.Parent);
        Assert.Equal("Cup(Clone)", cup.Name);
        Assert.Equal("cup", cup.GetComponent<Label>()!.text);
        // Only the clone appears: loading the Cup prototype must not wake it, and the spawned copy
        // wakes exactly once.
        Assert.Equal(["Awake Cup(Clone)", "OnEnable Cup(Clone)"], LifeLog.Lines);
        Assert.Same(store.Load<Template>("Shop/Cup"), counter.GetComponent<Spawner>()!.prefab);
    }

    [Fact]
    public void An_atlas_loads_with_its_sprites_and_load_all_lists_texture_then_sprites()
    {
        SpriteAtlas atlas = store.Load<SpriteAtlas>("UI/buttons")!;
        Texture2D texture = store.Load<Texture2D>("UI/buttons")!;

        IReadOnlyList<object> all = store.LoadAll("UI/buttons");

        Assert.Same(texture, atlas.Texture);
        Assert.Equal(["ok", "cancel"], atlas.Sprites.Select(s => s.Name));
        Assert.Equal(new object[] { texture, atlas.Sprites[0], atlas.Sprites[1] }, all);
        Sprite cancel = atlas.GetSprite("cancel")!;
        Assert.Equal((new Rect(4, 0, 4, 2), new System.Numerics.Vector2(0, 1)), (cancel.Rect, cancel.Pivot));
        Assert.Equal(new System.Numerics.Vector4(1, 1, 1, 1), atlas.GetSprite("ok")!.Border);
        // A sprite request on an atlas path gets its first sprite (a nine-slice image's borders live there).
        Assert.Same(atlas.Sprites[0], store.Load<Sprite>("UI/buttons"));
    }

    [Fact]
    public void The_index_lists_paths_once_and_ignores_unknown_files()
    {
        Assert.Equal(["Fonts/cafe"], store.GetPaths("Fonts"));
        Assert.Contains("UI/buttons", store.GetPaths());
        Assert.False(store.Exists("Fonts/readme"));

        // The index is a snapshot, so a new file stays invisible until Refresh.
        files.Write("Text/later.txt", "added after the index was built");
        Assert.False(store.Exists("Text/later"));
        store.Refresh();
        Assert.True(store.Exists("Text/later"));
    }

    /// <summary>
    /// A null type selects the untyped Load. The rows cover a missing path, a path given with its
    /// extension, wrong kinds, and a data asset asked for without a type.
    /// </summary>
    public static TheoryData<string, Type?, string> Misses => new()
    {
        { "Nope/missing", typeof(Texture2D), "Resource 'Nope/missing' not found" },
        { "Launcher/Textures/logo.png", typeof(Texture2D), "did you mean 'Launcher/Textures/logo'" },
        { "Text/notes", typeof(Texture2D), "'Text/notes' is Text/notes.txt, not a Texture2D" },
        { "Launcher/Textures/logo", typeof(Template), "not a Template" },
        { "Data/menu", null, "can only be loaded by type" },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_missing_asset_or_one_of_another_kind_is_null_with_one_warning(string path, Type? type, string fragment)
    {
        // Capture must start before the load, since earlier lines are not replayed.
        using var log = new LogCapture();

        object? asset = type is null ? store.Load(path) : store.Load(path, type);

        Assert.Null(asset);
        string warning = Assert.Single(log.Warnings);
        Assert.Contains(fragment, warning);
    }

    /// <summary>
    /// The rows cover parent segments at the start and in the middle, a "." segment, a rooted path,
    /// a drive letter, a backslash, an empty segment and an empty path.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Text/../../outside")]
    [InlineData("./Text/notes")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("Text\\notes")]
    [InlineData("Text//notes")]
    [InlineData("")]
    public void A_path_that_could_leave_the_folder_is_refused(string path)
    {
        // Puts a real file at the target of "../outside", so the refusal there cannot be explained
        // by a missing file.
        files.Write("../outside.txt", "secret");

        var e = Assert.Throws<ArgumentException>(() => store.Load<TextAsset>(path));

        Assert.Contains("Refused resources path", e.Message);
        Assert.Throws<ArgumentException>(() => store.Exists(path));
        // The asynchronous call also throws at once, rather than returning a request that fails
        // later.
        Assert.Throws<ArgumentException>(() => store.LoadAsync<TextAsset>(path));
    }

    [Fact]
    public void A_link_inside_the_folder_that_points_outside_is_not_listed()
    {
        using var outside = new TempResources();
        string secret = outside.Write("secret.txt", "not a resource");
        Directory.CreateDirectory(Path.Combine(files.Root, "Links"));
        // One link is to a file and one to a folder, since the index has to leave out both while
        // walking the tree.
        File.CreateSymbolicLink(Path.Combine(files.Root, "Links", "secret.txt"), secret);
        Directory.CreateSymbolicLink(Path.Combine(files.Root, "LinkedFolder"), outside.Root);
        store.Refresh();

        Assert.False(store.Exists("Links/secret"));
        Assert.False(store.Exists("LinkedFolder/secret"));
    }

    [Fact]
    public void Unload_destroys_an_asset_and_the_next_load_reads_the_file_again()
    {
        Texture2D first = store.Load<Texture2D>("Launcher/Textures/logo")!;
        Template template = store.Load<Template>("Launcher/Prefabs/Root")!;
        SpriteAtlas atlas = store.Load<SpriteAtlas>("UI/buttons")!;
        // Taken before the unload, so the test can check that the template's prototype is
        // destroyed along with it.
        Node prototype = template.Prototype;

        store.Unload(first);
        store.Unload(template);
        // Unloading a single sprite takes down the whole atlas, including its other sprite.
        store.Unload(atlas.Sprites[1]);

        Assert.True(first.IsDestroyed);
        Assert.True(prototype.IsDestroyed);
        Assert.True(atlas.IsDestroyed && atlas.Sprites.All(s => s.IsDestroyed));
        Assert.NotSame(first, store.Load<Texture2D>("Launcher/Textures/logo"));
        Assert.NotSame(template, store.Load<Template>("Launcher/Prefabs/Root"));
        Assert.NotSame(atlas, store.Load<SpriteAtlas>("UI/buttons"));
    }

    [Fact]
    public void Unloading_unused_assets_keeps_what_is_still_referred_to()
    {
        var holder = new Node("Holder").AddComponent<Barista>();
        // This component field is what keeps the texture in use; the two assets below are loaded
        // with no reference kept.
        holder.badge = store.Load<Texture2D>("Launcher/Textures/logo");
        int unusedTextId = LoadAndForget("Text/notes");
        int unusedTemplateId = LoadAndForget("Launcher/Prefabs/Root");
        int prototypes = host.World.Scenes.PrototypeScene.RootCount;

        int dropped = store.UnloadUnusedAssets();

        // At least the text and the template must go; the bound leaves room for other unused
        // assets.
        Assert.True(dropped >= 2, $"dropped {dropped}");
        Assert.Same(holder.badge, store.Load<Texture2D>("Launcher/Textures/logo"));
        Assert.NotEqual(unusedTextId, store.Load<TextAsset>("Text/notes")!.InstanceId);
        // Must be compared before the template is loaded again on the next line, because that load
        // brings a new prototype into the scene.
        Assert.Equal(prototypes - 1, host.World.Scenes.PrototypeScene.RootCount);
        Assert.NotEqual(unusedTemplateId, store.Load<Template>("Launcher/Prefabs/Root")!.InstanceId);
    }

    /// <summary>
    /// Without inlining, the loaded object's reference stays in this method's own stack frame, and
    /// the test is left holding only the id.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int LoadAndForget(string path) => ((CremaObject)store.Load(path)!).InstanceId;

    [Fact]
    public async Task An_asynchronous_load_finishes_on_a_later_frame_and_wakes_a_waiting_routine()
    {
        host.Step();
        var starter = new Node("Starter").AddComponent<AsyncStarter>();
        starter.Store = store;
        bool? doneAtEndOfCallingFrame = null;
        // Samples the request at the end of the very frame that issued it, which code after Step
        // could not tell apart from a later state.
        host.World.FrameEnded += () =>
        {
            if (starter.Request is not null && starter.StartFrame == Time.FrameCount)
            {
                doneAtEndOfCallingFrame = starter.Request.IsDone;
            }
        };
        host.Step();
        ResourceRequest request = starter.Request!;
        int calledIn = starter.StartFrame;
        // The value must be false and not null: null would mean the handler never saw the calling
        // frame.
        Assert.Equal(false, doneAtEndOfCallingFrame);

        int frames = await StepUntil(() => request.IsDone);

        Assert.True(frames >= 1);
        Assert.True(starter.ResumedFrame > calledIn, $"resumed in frame {starter.ResumedFrame}, asked in {calledIn}");
        Assert.Same(store.Load<Template>("Launcher/Prefabs/Root"), request.Asset);
        Assert.Same(request.Asset, starter.Loaded);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public async Task An_asynchronous_load_of_a_cached_or_missing_asset_still_waits_a_frame()
    {
        using var log = new LogCapture();
        Texture2D cached = store.Load<Texture2D>("Launcher/Textures/logo")!;
        host.Step();

        ResourceRequest hit = store.LoadAsync<Texture2D>("Launcher/Textures/logo");
        ResourceRequest miss = store.LoadAsync<Texture2D>("Nope/missing");
        // Even the cached hit is not done on return, so callers see the same timing whether or not
        // the asset was loaded before.
        Assert.False(hit.IsDone || miss.IsDone);

        await StepUntil(() => hit.IsDone && miss.IsDone);

        Assert.Same(cached, hit.Asset);
        Assert.Null(miss.Asset);
        // A missing asset is not an error: the request finishes with a null asset and the store
        // logs a warning. A malformed file, by contrast, sets Error.
        Assert.Null(miss.Error);
        Assert.Contains(log.Warnings, w => w.Contains("Nope/missing", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_malformed_file_fails_an_asynchronous_load_without_breaking_the_frame()
    {
        files.Write("Broken/bad.template.json", """{ "layer": "top" }""");
        store.Refresh();

        ResourceRequest request = store.LoadAsync<Template>("Broken/bad");
        // The parse failure must end up in the request; if it escaped from Step, this wait would
        // throw.
        await StepUntil(() => request.IsDone);

        Assert.Null(request.Asset);
        var error = Assert.IsType<TemplateFormatException>(request.Error);
        Assert.Contains("Broken/bad.template.json: $.layer: expected an integer", error.Message);
        // The synchronous load of the same file throws directly, having no request to carry the
        // error.
        Assert.Throws<TemplateFormatException>(() => store.Load<Template>("Broken/bad"));
    }

    /// <summary>Steps frames until the condition holds, letting the file reads on the thread pool
    /// finish; returns the number of frames stepped.</summary>
    private async Task<int> StepUntil(Func<bool> condition)
    {
        // The condition is tested after each step, so the result is at least 1. With 2 ms between
        // tries, 500 frames allow about a second or more before the timeout.
        for (int frames = 1; frames <= 500; frames++)
        {
            host.Step();
            if (condition())
            {
                return frames;
            }
            await Task.Delay(2, TestContext.Current.CancellationToken);
        }
        throw new TimeoutException("the asynchronous load never finished");
    }
}

/// <summary>Starts an asynchronous load from its first update and waits for it in a routine.</summary>
public sealed class AsyncStarter : Behaviour
{
    [NotSerialized] public ResourceStore? Store;
    [NotSerialized] public ResourceRequest? Request;
    [NotSerialized] public object? Loaded;
    /// <summary>
    /// -1 marks a frame that has not happened yet.
    /// </summary>
    [NotSerialized] public int StartFrame = -1;
    [NotSerialized] public int ResumedFrame = -1;

    protected internal override void Update()
    {
        // Update runs every frame, so this guard keeps it to one request. The frame number is
        // stored first, for comparison with the frame in which the routine resumes.
        if (Request is null)
        {
            StartFrame = Time.FrameCount;
            Request = Store!.LoadAsync<Template>("Launcher/Prefabs/Root");
            StartRoutine(Wait(Request));
        }
    }

    private System.Collections.IEnumerator Wait(ResourceRequest request)
    {
        // Yielding the request suspends the routine until it is done, so Asset is read only after
        // completion.
        yield return request;
        ResumedFrame = Time.FrameCount;
        Loaded = request.Asset;
    }
}
