/*
 * Checks the life of singleton components: Instance finds or creates one, places a created one
 * under the persistent Core node, and keeps returning it until it is destroyed. A HeadlessHost
 * supplies the world and frames for each test. CountingSingleton records its calls in two ways, a
 * static Events list for their order and counters on each instance for their number. Later tests
 * cover duplicates, the different ways of destruction, a failing Init, coroutines run by
 * YieldHelper, and worlds that each keep their own instances.
 */
using Crema;
using Crema.Hosting;
using EngineUtils;

namespace VoCafe.Tests.util;

public sealed class MonoSingletonTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public MonoSingletonTests()
    {
        // The list is static and outlives the host, so entries from an earlier test would break
        // the exact sequences compared below.
        CountingSingleton.Events.Clear();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Instance_makes_a_node_under_Core_that_outlives_a_scene_load()
    {
        // HasInstance only looks and does not create; the first read of Instance does that.
        Assert.False(CountingSingleton.HasInstance);

        CountingSingleton s = CountingSingleton.Instance;

        Assert.Equal("CountingSingleton", s.Node.Name);
        Assert.Equal("Core/CountingSingleton", s.Transform.GetPath());
        Assert.Same(host.World.Scenes.PersistentScene, s.Node.Scene);
        Assert.Same(s, CountingSingleton.Instance);

        // The node sits in the persistent scene, so loading "Cafe" must leave it alone. The frames
        // let the load run its course before the checks, which also make sure that Init did not
        // run again and that there is still just one Core root.
        host.World.Scenes.Load("Cafe");
        host.RunFrames(2);

        Assert.False(s.IsDestroyed);
        Assert.Same(s, CountingSingleton.Instance);
        Assert.Equal(1, s.InitCount);
        Assert.Single(host.World.Scenes.PersistentScene.GetRootNodes(), n => n.Name == CoreRoot.NodeName);
    }

    [Fact]
    public void Startup_is_the_idiom_that_makes_it_exist()
    {
        // Reading Instance creates the object and runs Init; Startup itself adds no entry to
        // Events.
        CountingSingleton.Instance.Startup();
        Assert.True(CountingSingleton.HasInstance);
        Assert.Equal(["Init"], CountingSingleton.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_instance_already_in_the_scene_is_used_and_its_root_kept(bool active)
    {
        var root = new Node("Authored");
        var holder = new Node("Holder", root.Transform);
        root.SetActive(active);
        CountingSingleton authored = holder.AddComponent<CountingSingleton>();

        // Instance must find the authored component even while its parent is inactive, and not
        // create a second one. In the active row it woke on being added, so InitCount is already
        // 1; in the inactive row it has not woken and the count is 0.
        Assert.Same(authored, CountingSingleton.Instance);
        Assert.Equal(active ? 1 : 0, authored.InitCount);

        root.SetActive(true); // wakes it when it was asleep: it registers and runs Init now
        Assert.Equal(1, authored.InitCount);
        // The component sits on a child, but the whole tree from its root is moved to the
        // persistent scene, so the parent also survives the scene load.
        Assert.Same(host.World.Scenes.PersistentScene, root.Scene);
        host.World.Scenes.Load("Cafe");
        Assert.Same(authored, CountingSingleton.Instance);
        Assert.Equal(1, authored.InitCount);
    }

    [Fact]
    public void A_second_instance_removes_its_own_node_at_once()
    {
        CountingSingleton first = CountingSingleton.Instance;
        var dupNode = new Node("Duplicate");
        var child = new Node("Child", dupNode.Transform);

        // The duplicate notices the registered instance while it is being added and destroys its
        // whole node, child included, before AddComponent returns. Its Init does not run, and the
        // first instance stays registered.
        CountingSingleton second = dupNode.AddComponent<CountingSingleton>();

        Assert.True(dupNode.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Equal(0, second.InitCount);
        Assert.Same(first, CountingSingleton.Instance);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void DestroySelf_disposes_then_destroys_and_the_next_Instance_is_fresh()
    {
        CountingSingleton old = CountingSingleton.Instance;

        old.DestroySelf();

        // Compared before Instance is read again, since the fresh object would add another "Init"
        // to the shared list.
        Assert.Equal(["Init", "Dispose", "OnDestroy"], CountingSingleton.Events);
        Assert.True(old.IsDestroyed);
        Assert.False(CountingSingleton.HasInstance);

        CountingSingleton fresh = CountingSingleton.Instance;
        Assert.NotSame(old, fresh);
        Assert.Equal(1, fresh.InitCount);
        Assert.Equal(0, fresh.DisposeCount);
        Assert.Equal(1, old.DisposeCount);
    }

    /// <summary>
    /// Three ways of destroying the object without DestroySelf: its node at once, its node at the
    /// end of the frame, or the Core node above it. Each must clear the registration, but Dispose
    /// is not called, so DisposeCount stays 0.
    /// </summary>
    [Theory]
    [InlineData("now")]
    [InlineData("end of frame")]
    [InlineData("Core")]
    public void Destroying_the_node_some_other_way_clears_the_registration(string how)
    {
        CountingSingleton old = CountingSingleton.Instance;
        switch (how)
        {
            case "now":
                CremaObject.DestroyImmediate(old.Node);
                break;
            case "end of frame":
                CremaObject.Destroy(old.Node);
                Assert.True(CountingSingleton.HasInstance, "a deferred destroy waits for the end of the frame");
                host.Step();
                break;
            default:
                // Core itself goes here, so the next Instance must build a new Core root before it
                // can have the path "Core/CountingSingleton".
                CremaObject.DestroyImmediate(CoreRoot.Get());
                break;
        }

        Assert.False(CountingSingleton.HasInstance);
        CountingSingleton fresh = CountingSingleton.Instance;
        Assert.NotSame(old, fresh);
        Assert.False(fresh.IsDestroyed);
        Assert.Equal("Core/CountingSingleton", fresh.Transform.GetPath());
        Assert.Equal(0, old.DisposeCount);
    }

    [Fact]
    public void A_destroyed_instance_is_never_handed_out_even_when_OnDestroy_skips_the_base()
    {
        ForgetfulSingleton old = ForgetfulSingleton.Instance;
        CremaObject.DestroyImmediate(old.Node);

        // The registration cannot depend on the base OnDestroy here, so HasInstance and Instance
        // must themselves turn down an object that is already destroyed.
        Assert.False(ForgetfulSingleton.HasInstance);
        ForgetfulSingleton fresh = ForgetfulSingleton.Instance;
        Assert.NotSame(old, fresh);
        Assert.False(fresh.IsDestroyed);
    }

    [Fact]
    public void A_new_world_gets_its_own_instance()
    {
        CountingSingleton first = CountingSingleton.Instance;
        // The first world is gone before the next host starts. The test's own Dispose calls
        // host.Dispose once more afterwards, so a repeated call must be harmless.
        host.Dispose();

        using var next = new HeadlessHost();
        Assert.False(CountingSingleton.HasInstance);
        CountingSingleton second = CountingSingleton.Instance;

        Assert.NotSame(first, second);
        Assert.Same(next.World, second.Node.World);
        Assert.Equal(1, second.InitCount);
    }

    [Fact]
    public void A_failing_Init_is_logged_once_and_the_instance_stays()
    {
        FailingSingleton.InitCalls = 0;
        var errors = new List<string>();
        // A named local function, so that the same handler can be taken off again in the finally
        // block; the event is static and would otherwise keep it after the test.
        void OnLine(Crema.Diagnostics.LogSeverity severity, string message) => errors.Add(message);
        Crema.Diagnostics.EngineLog.LineWritten += OnLine;
        try
        {
            FailingSingleton s = FailingSingleton.Instance;
            // The second read must return the same object without trying Init again, which is why
            // InitCalls ends at 1 although the first try threw.
            Assert.Same(s, FailingSingleton.Instance);
        }
        finally
        {
            Crema.Diagnostics.EngineLog.LineWritten -= OnLine;
        }
        Assert.Equal(1, FailingSingleton.InitCalls);
        Assert.Contains(errors, e => e.Contains("broken on purpose", StringComparison.Ordinal));
    }

    [Fact]
    public void YieldHelper_runs_routines_under_Core_across_scene_loads()
    {
        int ticks = 0;
        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        YieldHelper.instance.StartRoutine(Count());
        host.RunFrames(2);
        host.World.Scenes.Load("Cafe");
        host.RunFrames(2);

        Assert.Equal("Core/YieldHelper", YieldHelper.instance.Transform.GetPath());
        // StartRoutine runs the routine up to its first yield, which gives 1. Two frames before
        // the scene load and two after it add 4 more, making 5; a routine stopped by the load
        // would fall short.
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void Two_worlds_side_by_side_keep_their_own_instances_and_Core_roots()
    {
        CountingSingleton first = CountingSingleton.Instance;
        KeptHelper kept = SingtonMng.GetMonoDontDestroy<KeptHelper>();
        SceneHelper scenes = SingtonMng.GetMono<SceneHelper>();

        // The new host's world becomes current while the first stays alive. Has and HasInstance
        // must report false here before anything in this world asks for an instance.
        using var beside = new HeadlessHost();
        Assert.False(CountingSingleton.HasInstance);
        Assert.False(SingtonMng.Has<KeptHelper>());
        CountingSingleton second = CountingSingleton.Instance;
        Assert.NotSame(first, second);
        Assert.NotSame(kept, SingtonMng.GetMonoDontDestroy<KeptHelper>());
        Assert.NotSame(scenes, SingtonMng.GetMono<SceneHelper>());
        Assert.Same(beside.World, CoreRoot.Get().World);

        // After the switch every lookup, CoreRoot.Get included, must return the first world's
        // objects again, and Init must not have run a second time.
        host.World.MakeCurrent();
        Assert.Same(first, CountingSingleton.Instance);
        Assert.Same(kept, SingtonMng.GetMonoDontDestroy<KeptHelper>());
        Assert.Same(scenes, SingtonMng.GetMono<SceneHelper>());
        Assert.Same(first.Transform.Parent, CoreRoot.Get().Transform);
        Assert.Equal(1, first.InitCount);
        // Makes the second world current again before the using declaration disposes its host at
        // the end of the method.
        beside.World.MakeCurrent();
    }
}
