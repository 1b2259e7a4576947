/*
 * Checks how service containers register, look up, shadow, replace and dispose services, alone and
 * in parent chains. The small service types make results visible: Greeter returns a word that
 * tells which container answered, and Tracked writes its name into a list that records the order
 * of disposal. Later tests cover threads racing in GetOrAdd and services created during disposal.
 * The last one ties containers to the world, its scenes and ServiceScope components, following a
 * lookup from a node outwards and the disposal that comes with destroying nodes or loading a
 * scene.
 */
using Crema.Diagnostics;
using Crema.Hosting;
using VoCafe.Testing;

namespace Crema.Tests.Core;

public sealed class ServiceContainerTests
{
    private interface IGreeter
    {
        string Greet();
    }

    private sealed class Greeter(string word) : IGreeter
    {
        public string Greet() => word;
    }

    /// <summary>Writes its name into a shared list when disposed.</summary>
    private sealed class Tracked(string name, List<string> disposed, bool throws = false) : IDisposable
    {
        public string Name => name;

        public void Dispose()
        {
            // The name is noted before the throw, so a failing service still appears in the list.
            disposed.Add(name);
            if (throws)
            {
                throw new InvalidOperationException("dispose failed on purpose");
            }
        }
    }

    /// <summary>
    /// A container holds one service per type, so the ordering test needs distinct wrapper types to
    /// register several tracked services side by side.
    /// </summary>
    private sealed class First(Tracked t) : IDisposable
    {
        public void Dispose() => t.Dispose();
    }

    private sealed class Second(Tracked t) : IDisposable
    {
        public void Dispose() => t.Dispose();
    }

    private sealed class Third(Tracked t) : IDisposable
    {
        public void Dispose() => t.Dispose();
    }

    [Fact]
    public void Services_are_found_by_the_type_they_were_registered_as()
    {
        using var services = new ServiceContainer();
        var greeter = new Greeter("hello");
        services.Add<IGreeter>(greeter);

        Assert.Same(greeter, services.Get<IGreeter>());
        Assert.Same(greeter, services.Require<IGreeter>());
        // Lookup goes by the registered type, not the object's own class: the Greeter was added as
        // IGreeter, so asking for Greeter finds nothing.
        Assert.Null(services.Get<Greeter>());
        Assert.True(services.HoldsOwn<IGreeter>());
        var missing = Assert.Throws<InvalidOperationException>(services.Require<Greeter>);
        Assert.Contains("Greeter", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_child_answers_from_its_parent_and_may_shadow_it()
    {
        using var world = new ServiceContainer();
        ServiceContainer scene = world.CreateChild();
        // Passing a parent to the constructor links the chain just as CreateChild does: minigame
        // asks scene, and scene asks world.
        var minigame = new ServiceContainer(scene);
        world.Add<IGreeter>(new Greeter("world"));
        world.Add("the world's text");

        // The world's services were added after the children were made, so a child must ask its
        // parent at lookup time.
        Assert.Equal("world", minigame.Require<IGreeter>().Greet());
        Assert.False(minigame.HoldsOwn<IGreeter>());

        scene.Add<IGreeter>(new Greeter("scene"));
        // The nearest container wins. Shadowing is per type and only seen from below: the world
        // keeps its own greeter, and the text still comes through from the world.
        Assert.Equal("scene", minigame.Require<IGreeter>().Greet());
        Assert.Equal("world", world.Require<IGreeter>().Greet());
        Assert.Equal("the world's text", minigame.Get<string>());

        minigame.Add<IGreeter>(new Greeter("minigame"));
        Assert.Equal("minigame", minigame.Require<IGreeter>().Greet());
        Assert.Equal("scene", scene.Require<IGreeter>().Greet());
    }

    [Fact]
    public void Registering_a_type_twice_is_an_error_and_replacing_is_explicit()
    {
        using var services = new ServiceContainer();
        var disposed = new List<string>();
        var old = new Tracked("old", disposed);
        services.Add(old);

        var twice = Assert.Throws<InvalidOperationException>(() => services.Add(new Tracked("again", disposed)));
        Assert.Contains("Tracked", twice.Message, StringComparison.Ordinal);
        Assert.Contains("Replace", twice.Message, StringComparison.Ordinal);
        Assert.Same(old, services.Get<Tracked>());

        var fresh = new Tracked("fresh", disposed);
        // Replace and Remove hand the previous service back without disposing it, so the caller
        // then owns it. The list is still empty after the replacement.
        Assert.Same(old, services.Replace(fresh));
        Assert.Same(fresh, services.Get<Tracked>());
        Assert.Empty(disposed);
        Assert.Same(fresh, services.Remove<Tracked>());
        Assert.Null(services.Get<Tracked>());
        Assert.Null(services.Remove<Tracked>());
    }

    /// <summary>
    /// The counter in Make shows how often the factory ran. A service made by the child stays in
    /// the child, so the parent still has no string afterwards.
    /// </summary>
    [Fact]
    public void GetOrAdd_makes_a_service_once_and_takes_the_parents_when_there_is_one()
    {
        using var parent = new ServiceContainer();
        ServiceContainer child = parent.CreateChild();
        int made = 0;
        string Make() => "made " + ++made;

        Assert.Equal("made 1", child.GetOrAdd(Make));
        Assert.Equal("made 1", child.GetOrAdd(Make));
        Assert.Null(parent.Get<string>());

        parent.Add("parent's");
        using var other = parent.CreateChild();
        // This child has no string of its own but its parent now does, so the factory is not
        // called and made stays at 1.
        Assert.Equal("parent's", other.GetOrAdd(Make));
        Assert.Equal(1, made);
    }

    private sealed class Counted : IDisposable
    {
        /// <summary>
        /// Static, because the instances are created inside racing factories and the losing ones
        /// are never handed to the test. The test sets it back to 0 before use.
        /// </summary>
        public static int Disposed;

        public void Dispose() => Interlocked.Increment(ref Disposed);
    }

    [Fact]
    public void Threads_racing_to_make_a_service_all_get_the_first_and_the_extra_ones_are_released()
    {
        using var services = new ServiceContainer();
        Counted.Disposed = 0;
        int made = 0;
        var seen = new Counted[8];
        // The barrier holds the threads until all eight have arrived, so their GetOrAdd calls
        // begin close together.
        using var start = new Barrier(seen.Length);
        Thread[] threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread writes only its own slot, so the array needs no lock; it is read after
            // the joins.
            seen[i] = services.GetOrAdd(() =>
            {
                Interlocked.Increment(ref made);
                // Makes the factory slow, so that several threads are likely to be inside it
                // before the first result is stored.
                Thread.SpinWait(20_000);
                return new Counted();
            });
        })).ToArray();
        foreach (Thread t in threads)
        {
            t.Start();
        }
        foreach (Thread t in threads)
        {
            t.Join();
        }

        Assert.All(seen, c => Assert.Same(services.Get<Counted>(), c));
        // One instance is kept and the others are disposed: if three were made, two were released.
        // The kept one is disposed only when the container leaves scope, after this check.
        Assert.Equal(made - 1, Counted.Disposed);
    }

    /// <summary>
    /// Registration order after the replacement is Second, the string, Third, First, and disposal
    /// walks it backwards after the child. The replaced "first" is missing from the list because
    /// Replace gave it up undisposed.
    /// </summary>
    [Fact]
    public void Dispose_goes_children_first_then_the_last_registered_first_and_survives_a_failing_service()
    {
        var disposed = new List<string>();
        using var log = new LogCapture();
        var services = new ServiceContainer();
        services.Add(new First(new Tracked("first", disposed)));
        services.Add(new Second(new Tracked("second", disposed, throws: true)));
        services.Add("not disposable");
        services.Add(new Third(new Tracked("third", disposed)));
        ServiceContainer child = services.CreateChild();
        child.Add(new Tracked("child", disposed));
        // A replacement takes the newest place in the order.
        services.Replace(new First(new Tracked("first again", disposed)));

        services.Dispose();
        // A second Dispose does nothing; otherwise names would appear twice in the list.
        services.Dispose();

        Assert.Equal(new[] { "child", "first again", "third", "second" }, disposed);
        // The exception from Second does not reach the caller of Dispose but ends up as an error
        // line naming the service type.
        Assert.Contains(log.Of(LogSeverity.Error), l => l.Contains("dispose of Second", StringComparison.Ordinal));
        Assert.True(services.IsDisposed);
        Assert.True(child.IsDisposed);
        Assert.Equal(0, services.Count);
        Assert.Null(child.Get<Tracked>());
        Assert.Throws<ObjectDisposedException>(() => services.Add(new Tracked("late", disposed)));
        Assert.Throws<ObjectDisposedException>(services.CreateChild);
    }

    [Fact]
    public void A_service_made_while_the_container_is_disposed_is_disposed_too()
    {
        var disposed = new List<string>();
        var services = new ServiceContainer();
        // The factory runs from inside the container's own Dispose, so GetOrAdd must still work at
        // that point, and the late service must not be left behind.
        services.Add(new Callback(() => services.GetOrAdd(() => new Tracked("made late", disposed))));

        services.Dispose();

        Assert.Equal(new[] { "made late" }, disposed);
        Assert.Equal(0, services.Count);
    }

    private sealed class Callback(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }

    /// <summary>
    /// The lookup starts at the node, goes up to the nearest scope, then to the scene's container
    /// and last to the world's.
    /// </summary>
    [Fact]
    public void Scenes_and_scopes_get_child_containers_that_go_with_them()
    {
        using var host = new HeadlessHost();
        var disposed = new List<string>();
        World world = host.World;
        world.Services.Add<IGreeter>(new Greeter("world"));
        Scene cafe = world.Scenes.Load("Cafe");
        cafe.Services.Add(new Tracked("cafe", disposed));

        var root = new Node("Minigame");
        var scope = root.AddComponent<ServiceScope>();
        var inner = new Node("Board", root.Transform);
        var leaf = new Node("Cup", inner.Transform);
        scope.Services.Add<IGreeter>(new Greeter("minigame"));
        scope.Services.Add(new Tracked("minigame", disposed));

        Assert.Equal("minigame", ServiceScope.For(leaf).Require<IGreeter>().Greet());
        Assert.Equal("minigame", ServiceScope.For(leaf).Require<Tracked>().Name);
        // A scope on the node itself counts, not only one on an ancestor.
        Assert.Same(scope.Services, ServiceScope.For(root));
        var elsewhere = new Node("Elsewhere");
        // This node has no scope above it, so its answers come from the scene (Tracked) and, where
        // the scene has none, from the world (IGreeter).
        Assert.Equal("world", ServiceScope.For(elsewhere).Require<IGreeter>().Greet());
        Assert.Equal("cafe", ServiceScope.For(elsewhere).Require<Tracked>().Name);
        Assert.Equal("world", cafe.Services.Require<IGreeter>().Greet());

        // A scope inside a scope falls back to the outer one, and goes first.
        var round = inner.AddComponent<ServiceScope>();
        round.Services.Add(new Tracked("round", disposed));
        Assert.Equal("round", ServiceScope.For(leaf).Require<Tracked>().Name);
        Assert.Equal("minigame", ServiceScope.For(leaf).Require<IGreeter>().Greet());

        CremaObject.DestroyImmediate(root);
        Assert.Equal(new[] { "round", "minigame" }, disposed);

        // Loading another scene disposes the container of the one it replaces, while the world's
        // container lives on.
        world.Scenes.Load("Street");
        Assert.Equal(new[] { "round", "minigame", "cafe" }, disposed);
        Assert.True(cafe.Services.IsDisposed);
        Assert.Equal("world", world.Services.Require<IGreeter>().Greet());
    }
}
