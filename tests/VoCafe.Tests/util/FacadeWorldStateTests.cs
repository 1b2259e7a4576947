/*
 * Checks that values set through static names such as Log, Asseter, PkAsseter and LuaHelper are
 * stored in the current World and not in the process. The Uses table pairs an action that changes
 * one value with a probe that tells whether the current world shows the change, and two theories
 * run every row: one disposes the world and makes another, the other switches between two live
 * worlds. The remaining tests cover releasing the loader, closing input, remembered file answers
 * and use with no world at all. NewWorld makes the new world current and records it for Dispose.
 */
using Core;
using Crema;
using Crema.EventSystems;
using Engine.Runtime;
using Engine.Runtime.Bundle;
using EngineUtils;
using Vo;

namespace VoCafe.Tests.util;

/// <summary>What the framework's static façades keep belongs to the world that was current when
/// it was set: a disposed world leaves none of it behind, and two worlds side by side keep their own.</summary>
public sealed class FacadeWorldStateTests : IDisposable
{
    private readonly List<World> worlds = new();

    public void Dispose()
    {
        // Worlds go in reverse order of creation. Some were already disposed inside their test, so
        // this relies on World.Dispose accepting a second call.
        for (int i = worlds.Count - 1; i >= 0; i--)
        {
            worlds[i].Dispose();
        }
    }

    /// <summary>
    /// The constructor makes the new world current, which is why callers use the static names
    /// straight afterwards without MakeCurrent.
    /// </summary>
    private World NewWorld()
    {
        var world = new World();
        worlds.Add(world);
        return world;
    }

    /// <summary>
    /// Does nothing with the asset; the table only needs an instance that is not null.
    /// </summary>
    private sealed class Monitor : IAssetLoadMonitor
    {
        public void OnAssetLoaded(string assetPath, object? asset)
        {
        }
    }

    private sealed class CountingLoader : PkResourceLoader
    {
        public int Releases;

        /// <summary>
        /// Counts the call and still runs the base release, so the loader behaves as usual while
        /// being watched.
        /// </summary>
        public override void Release()
        {
            Releases++;
            base.Release();
        }
    }

    // Each row: what a game does through the static name, and whether the current world shows it.
    private static readonly Dictionary<string, (Action Use, Func<bool> Seen)> Uses = new()
    {
        ["PatchOptions"] = (() => World.Current.Services.Add(new PatchOptions { AutoConfirm = true, RequestTimeoutSeconds = 3 }),
            () => PatchOptions.Current.AutoConfirm || PatchOptions.Current.RequestTimeoutSeconds != 60),
        ["Asseter.Loader"] = (() => Asseter.Initialize(new ResourcesLoader()), () => Asseter.Loader is not null),
        ["Asseter.AssetLoadMonitor"] = (() => Asseter.AssetLoadMonitor = new Monitor(), () => Asseter.AssetLoadMonitor is not null),
        ["Asseter.OnInitialized"] = (() => Asseter.OnInitialized = () => { }, () => Asseter.OnInitialized is not null),
        ["Asseter.OnReleased"] = (() => Asseter.OnReleased = () => { }, () => Asseter.OnReleased is not null),
        ["PkAsseter.Loader"] = (() => PkAsseter.Initialize(new PkResourceLoader()), () => PkAsseter.Loader is not null),
        ["PkAsseter.OnInitialized"] = (() => PkAsseter.OnInitialized = () => { }, () => PkAsseter.OnInitialized is not null),
        ["PkAsseter.OnReleased"] = (() => PkAsseter.OnReleased = () => { }, () => PkAsseter.OnReleased is not null),
        ["PkLoaderBase.UnusedAssetSweep"] = (() => PkLoaderBase.UnusedAssetSweep = () => { }, () => PkLoaderBase.UnusedAssetSweep is not null),
        ["BundlePathUtils.PackagedDataFolder"] = (() => BundlePathUtils.PackagedDataFolder = "/srv/game-a",
            () => BundlePathUtils.PackagedDataFolder == "/srv/game-a"),
        ["PkAssetSimLoader.ContentFolder"] = (() => PkAssetSimLoader.ContentFolder = "/srv/content-a",
            () => PkAssetSimLoader.ContentFolder == "/srv/content-a"),
        ["LuaHelper.isSimualteWeakNet"] = (() => LuaHelper.isSimualteWeakNet = true, () => LuaHelper.isSimualteWeakNet),
        ["LuaHelper.MarkReStart"] = (LuaHelper.MarkReStart, () => LuaHelper.IsReStartMarked),
        ["LuaHelper.CloseInput"] = (LuaHelper.CloseInput, () => LuaHelper.IsInputClosed),
        ["Log.logLevelType"] = (() => Log.logLevelType = Log.LogLevelType.Error, () => Log.logLevelType != Log.LogLevelType.Info),
    };

    /// <summary>
    /// The theories receive only the key and look up the two delegates themselves, so a new row in
    /// Uses is covered by both theories without further changes.
    /// </summary>
    public static TheoryData<string> UseNames => new(Uses.Keys);

    [Theory]
    [MemberData(nameof(UseNames))]
    public void A_new_world_sees_nothing_of_a_disposed_one(string name)
    {
        (Action use, Func<bool> seen) = Uses[name];
        World first = NewWorld();
        Assert.False(seen(), "a fresh world starts clean");
        use();
        // Proves that the action has an effect the probe can see; without this the later False
        // checks would pass for a row that does nothing. For Log.logLevelType the probe goes from
        // Info (false) to Error (true) and back to Info (false).
        Assert.True(seen());

        first.Dispose();
        // With no current world the getters must answer with their defaults and not throw.
        Assert.False(seen(), "no world: the defaults");
        NewWorld();
        Assert.False(seen(), "the next world starts clean");
    }

    [Theory]
    [MemberData(nameof(UseNames))]
    public void Two_worlds_side_by_side_keep_their_own(string name)
    {
        (Action use, Func<bool> seen) = Uses[name];
        World a = NewWorld();
        use();
        // The new world takes over as current while the first stays alive, so the probe now reads
        // from b.
        World b = NewWorld();
        Assert.False(seen(), "the second world has its own");

        // Switching back must bring the first world's value up again, which shows it was kept and
        // not overwritten or cleared when b appeared.
        a.MakeCurrent();
        Assert.True(seen());
        b.MakeCurrent();
        Assert.False(seen());
    }

    [Fact]
    public void Disposing_the_world_releases_the_asset_loader_once()
    {
        World world = NewWorld();
        var loader = new CountingLoader();
        int reported = 0;
        // The callback is set so that its silence can be checked: disposing the world releases the
        // loader once but does not raise OnReleased.
        PkAsseter.OnReleased = () => reported++;
        PkAsseter.Initialize(loader);

        world.Dispose();

        Assert.Equal(1, loader.Releases);
        Assert.Equal(0, reported);
    }

    [Fact]
    public void Close_input_in_one_world_leaves_the_other_worlds_event_system_alone()
    {
        World a = NewWorld();
        // A node belongs to the world that is current when it is created, so each event system is
        // made right after its own world.
        EventSystem eventsA = new Node("EventSystem").AddComponent<EventSystem>();
        World b = NewWorld();
        EventSystem eventsB = new Node("EventSystem").AddComponent<EventSystem>();

        // This acts on b, the current world, and OpenInput below acts on a. Had the closed flag
        // been shared, opening it in a would also have opened b.
        LuaHelper.CloseInput();
        a.MakeCurrent();
        LuaHelper.OpenInput();

        Assert.True(eventsA.Enabled);
        Assert.False(eventsB.Enabled);
        b.MakeCurrent();
        Assert.True(LuaHelper.IsInputClosed);
    }

    [Fact]
    public void Packaged_file_answers_are_per_world_and_forgotten_when_the_folder_changes()
    {
        string root = Directory.CreateTempSubdirectory("vocafe-packaged-").FullName;
        try
        {
            string exeA = Path.Combine(root, "a");
            string exeB = Path.Combine(root, "b");
            Directory.CreateDirectory(exeA);
            Directory.CreateDirectory(exeB);
            // Only folder b holds the file, so the answer has to change from false to true when
            // PackagedDataFolder moves from a to b.
            File.WriteAllText(Path.Combine(exeB, "x.bundle"), "x");

            World first = NewWorld();
            BundlePathUtils.PackagedDataFolder = exeA;
            Assert.False(PackagedFilesHelper.FileExists("x.bundle"));
            BundlePathUtils.PackagedDataFolder = exeB;
            Assert.True(PackagedFilesHelper.FileExists("x.bundle"), "a new folder is asked afresh");

            // With the file gone from disk, a true answer can only come from memory. Answers last
            // as long as both the folder and the world stay the same, so the new world below looks
            // again and finds nothing.
            File.Delete(Path.Combine(exeB, "x.bundle"));
            Assert.True(PackagedFilesHelper.FileExists("x.bundle"), "answers are kept for the folder");
            first.Dispose();
            NewWorld();
            BundlePathUtils.PackagedDataFolder = exeB;
            Assert.False(PackagedFilesHelper.FileExists("x.bundle"), "a new world asks again");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Setting_a_value_without_a_world_is_refused_and_clearing_one_is_a_no_op()
    {
        // The test creates no world, and the rest of it means something only if none is current.
        Assert.False(World.HasCurrent);
        // A real value has nowhere to be stored, so the setter throws, and its message names the
        // member that was set.
        var e = Assert.Throws<InvalidOperationException>(() => Log.logLevelType = Log.LogLevelType.Off);
        Assert.Contains("Log.logLevelType", e.Message);
        Assert.Throws<InvalidOperationException>(() => BundlePathUtils.PackagedDataFolder = "/srv/x");
        // Setting a default (Info here, null below) asks for nothing to be stored, so it passes
        // without a world. Cleanup code can therefore reset these values after the world has gone.
        Log.logLevelType = Log.LogLevelType.Info;
        PkAsseter.OnInitialized = null;
        BundlePathUtils.PackagedDataFolder = null!;
        PkAsseter.Release();
        Assert.Null(PkAsseter.Loader);
    }
}
