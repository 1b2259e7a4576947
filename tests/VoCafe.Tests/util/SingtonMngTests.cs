/*
 * Checks SingtonMng, which hands out one component per type. Those from GetMono live under a
 * SingtonMng node in the active scene and go when another scene loads; those from
 * GetMonoDontDestroy live under Core and stay. Each test has its own host, and the helpers'
 * InitCount shows whether a component was initialised more than once.
 */
using Crema.Hosting;
using EngineUtils;

namespace VoCafe.Tests.util;

public sealed class SingtonMngTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void GetMono_makes_one_component_per_type_under_the_registry_node()
    {
        SceneHelper a = SingtonMng.GetMono<SceneHelper>();

        Assert.Same(a, SingtonMng.GetMono<SceneHelper>());
        // The component gets a node named after its type below the registry's node.
        Assert.Equal("SingtonMng/SceneHelper", a.Transform.GetPath());
        Assert.Same(host.World.Scenes.ActiveScene, a.Node.Scene);
        Assert.Equal(1, a.InitCount);
        Assert.Equal(1, SingtonMng.SceneCount);
    }

    [Fact]
    public void A_scene_load_empties_the_registry_but_keeps_the_dont_destroy_ones()
    {
        SceneHelper scoped = SingtonMng.GetMono<SceneHelper>();
        KeptHelper kept = SingtonMng.GetMonoDontDestroy<KeptHelper>();
        Assert.Equal("Core/KeptHelper", kept.Transform.GetPath());

        host.World.Scenes.Load("Cafe");
        // Runs a frame after the load request, before the old scene's objects are checked.
        host.Step();

        Assert.True(scoped.IsDestroyed);
        // Counts the scene's own components only: the kept one is still alive at this point.
        Assert.Equal(0, SingtonMng.SceneCount);
        Assert.False(SingtonMng.Has<SceneHelper>());
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept, SingtonMng.GetMonoDontDestroy<KeptHelper>());
        // GetMono also finds a kept component and doesn't make a scene copy beside it.
        Assert.Same(kept, SingtonMng.GetMono<KeptHelper>());
        Assert.Equal(1, kept.InitCount);

        SceneHelper again = SingtonMng.GetMono<SceneHelper>();
        Assert.NotSame(scoped, again);
        Assert.Equal(1, again.InitCount);
        Assert.Equal("Cafe", again.Node.Scene.Name);
    }

    [Fact]
    public void Asking_to_keep_one_this_scene_made_moves_it_instead_of_making_a_second()
    {
        SceneHelper made = SingtonMng.GetMono<SceneHelper>();

        // The same component moves from SingtonMng to Core, so it outlives the load and isn't
        // initialised again.
        Assert.Same(made, SingtonMng.GetMonoDontDestroy<SceneHelper>());
        Assert.Equal("Core/SceneHelper", made.Transform.GetPath());
        host.World.Scenes.Load("Cafe");

        Assert.False(made.IsDestroyed);
        Assert.Same(made, SingtonMng.GetMono<SceneHelper>());
        Assert.Equal(1, made.InitCount);
    }

    [Fact]
    public void A_new_world_starts_with_an_empty_registry()
    {
        KeptHelper kept = SingtonMng.GetMonoDontDestroy<KeptHelper>();
        SingtonMng.GetMono<SceneHelper>();
        // Ends the first world early, so even the kept helper must be unknown to the next one. The
        // class's Dispose will call this a second time.
        host.Dispose();

        using var next = new HeadlessHost();
        Assert.False(SingtonMng.Has<KeptHelper>());
        Assert.False(SingtonMng.Has<SceneHelper>());
        Assert.NotSame(kept, SingtonMng.GetMonoDontDestroy<KeptHelper>());
    }
}
