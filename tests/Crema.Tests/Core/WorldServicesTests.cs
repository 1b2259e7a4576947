/*
 * Drives the engine's static services through one or two hosted worlds and checks which world each
 * call lands in. Both service tests fill a world through UseEverything, then create, dispose or
 * switch hosts and read the same static names again. A newly built HeadlessHost becomes the
 * current world by itself, while World.MakeCurrent switches back to an older one, so the order of
 * host creation, MakeCurrent and static calls decides what each assertion sees. Files in the
 * TempDataFolder outlive a world, which lets a later one read prefs that an earlier one saved.
 */
using Crema.EventSystems;
using Crema.Hosting;
using Crema.Messaging;
using Crema.Packages;
using Crema.Rendering;
using Crema.Singletons;
using Crema.Storage;

namespace Crema.Tests.Core;

/// <summary>The engine's static entry points act on the current world and keep nothing of a
/// world once it is disposed.</summary>
public sealed class WorldServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's data
    /// folder.
    /// </summary>
    private readonly TempDataFolder data = new();

    public void Dispose() => data.Dispose();

    private sealed class Ping : IEventMessage
    {
    }

    private sealed class Ticker : ISingleton
    {
        /// <summary>
        /// Set by OnDestroy and read through the reference the test kept, so it can still be
        /// checked when the world is gone.
        /// </summary>
        public bool Destroyed;
        public void OnCreate(object? createParam) { }
        public void OnUpdate() { }
        public void OnDestroy() => Destroyed = true;
    }

    /// <summary>Uses every engine service through its static name, the way game code does.</summary>
    private static (Ticker Ticker, KeyValueStore Store, Action<IEventMessage> Listener) UseEverything(string dataFolder, List<string> heard, string who)
    {
        // Set before the first Prefs call, so the store opened for "coins" lies in this folder and
        // another world can find the value there.
        UserDataPaths.Override = dataFolder;
        Prefs.SetInt("coins", 7);
        PackageSystem.Initialize();
        // Must differ from 30, the value a new world reports, or a budget carried over would go
        // unnoticed. The same holds for SleepTimeout: -1 here against -2 in a new world.
        PackageSystem.OperationTimeBudgetMilliseconds = 5;
        PackageSystem.SetDefaultPackage(PackageSystem.CreatePackage("DefaultPackage"));
        SingletonSystem.Initialize();
        Ticker ticker = SingletonSystem.CreateSingleton<Ticker>();
        // Records the name it was given, so the shared list tells which world's listener got a
        // message.
        Action<IEventMessage> listener = _ => heard.Add(who);
        EventBus.AddListener<Ping>(listener);
        var ui = new Node("EventSystem");
        ui.AddComponent<EventSystem>();
        var camera = new Node("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        Screen.SleepTimeout = -1;
        // The store itself is returned, not only its values, so a caller can compare identity and
        // call it after its world has ended.
        return (ticker, Prefs.Store, listener);
    }

    [Fact]
    public void Disposing_a_world_leaves_nothing_of_it_for_the_next_world()
    {
        var heard = new List<string>();
        Ticker ticker;
        KeyValueStore store;
        using (data.Host())
        {
            (ticker, store, _) = UseEverything(data.Path, heard, "first");
            // Sent while the world is alive, which proves the listener works. The second send
            // further down must then leave the list at one entry.
            EventBus.SendMessage(new Ping());
            Assert.NotNull(EventSystem.Current);
            Assert.NotNull(Camera.Main);
            Assert.Equal(["first"], heard);
        }
        Assert.True(ticker.Destroyed, "the world's dispose destroyed its singletons");
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("coins"));
        // Checked before the next host is built, as that host would become the current world.
        Assert.False(World.HasCurrent);

        // This host is given no data folder, so Override stays null until the test sets it below.
        using var next = new HeadlessHost();
        Assert.False(PackageSystem.IsInitialized);
        Assert.Null(PackageSystem.TryGetPackage("DefaultPackage"));
        Assert.Null(PackageSystem.DefaultPackage);
        Assert.Equal(30, PackageSystem.OperationTimeBudgetMilliseconds);
        Assert.False(SingletonSystem.IsInitialized);
        Assert.Null(SingletonSystem.GetSingleton<Ticker>());
        Assert.Equal(0, EventBus.ListenerCount(typeof(Ping)));
        EventBus.SendMessage(new Ping());
        Assert.Equal(["first"], heard);
        Assert.Null(EventSystem.Current);
        Assert.Null(Camera.Main);
        Assert.Equal(-2, Screen.SleepTimeout);
        Assert.Null(UserDataPaths.Override);
        // Asks the world directly, because reading Prefs.Store would hand out a store and hide
        // whether one was already there.
        Assert.Null(next.World.GetService<KeyValueStore>());

        // Everything starts afresh, as in a new run of the game.
        PackageSystem.Initialize();
        SingletonSystem.Initialize();
        Assert.NotSame(ticker, SingletonSystem.CreateSingleton<Ticker>());
        UserDataPaths.Override = data.Path;
        Assert.NotSame(store, Prefs.Store);
        // The store is a new object, so the 7 can only come from what the disposed world saved in
        // the same folder.
        Assert.Equal(7, Prefs.GetInt("coins"));
    }

    [Fact]
    public void Two_worlds_side_by_side_each_see_their_own_services()
    {
        var heard = new List<string>();
        string secondFolder = data.File("second");
        using HeadlessHost first = data.Host();
        (Ticker firstTicker, KeyValueStore firstStore, _) = UseEverything(data.Path, heard, "first");
        // Taken while the first world is still current; once the second host exists, these names
        // answer for that one.
        EventSystem firstEvents = EventSystem.Current!;
        Camera firstCamera = Camera.Main!;

        using var second = new HeadlessHost();
        Assert.False(PackageSystem.IsInitialized);
        Assert.Null(EventSystem.Current);
        Assert.Null(Camera.Main);
        (Ticker secondTicker, KeyValueStore secondStore, _) = UseEverything(secondFolder, heard, "second");
        // Replaces the -1 that UseEverything sets in both worlds, so that the two values differ.
        Screen.SleepTimeout = 30;
        EventBus.SendMessage(new Ping());

        first.World.MakeCurrent();
        Assert.Same(firstTicker, SingletonSystem.GetSingleton<Ticker>());
        Assert.Same(firstEvents, EventSystem.Current);
        Assert.Same(firstCamera, Camera.Main);
        Assert.Same(firstStore, Prefs.Store);
        Assert.Equal(data.Path, UserDataPaths.Override);
        Assert.Equal(-1, Screen.SleepTimeout);
        Assert.Equal(5, PackageSystem.OperationTimeBudgetMilliseconds);
        EventBus.SendMessage(new Ping());
        // One entry per send, in the order of the worlds that were current. A bus shared by both
        // worlds would have given four entries.
        Assert.Equal(["second", "first"], heard);

        second.World.MakeCurrent();
        Assert.Same(secondTicker, SingletonSystem.GetSingleton<Ticker>());
        Assert.NotSame(firstEvents, EventSystem.Current);
        Assert.NotSame(firstCamera, Camera.Main);
        Assert.Same(secondStore, Prefs.Store);
        Assert.Equal(secondFolder, UserDataPaths.Override);
        Assert.Equal(30, Screen.SleepTimeout);

        // The using declaration disposes this host again at the end of the test, so Dispose has to
        // allow a second call.
        second.Dispose();
        first.World.MakeCurrent();
        Assert.False(firstTicker.Destroyed);
        Assert.True(secondTicker.Destroyed);
        Assert.True(PackageSystem.IsInitialized);
        Assert.Equal(1, EventBus.ListenerCount(typeof(Ping)));
    }

    [Fact]
    public void An_event_group_removes_its_listeners_from_the_world_it_subscribed_in()
    {
        var heard = new List<string>();
        using HeadlessHost first = data.Host();
        var group = new EventGroup();
        // Subscribes while the first world is current, which ties the listener to that world's
        // bus.
        group.AddListener<Ping>(_ => heard.Add("group"));
        using var second = new HeadlessHost();
        EventBus.AddListener<Ping>(_ => heard.Add("second"));

        // Runs while the second world is current: it must reach back to the first world and leave
        // the "second" listener in place.
        group.RemoveAllListener();

        Assert.Equal(1, EventBus.ListenerCount(typeof(Ping)));
        first.World.MakeCurrent();
        Assert.Equal(0, EventBus.ListenerCount(typeof(Ping)));
    }
}
