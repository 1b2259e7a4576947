/*
 * Checks the life of pooled nodes: loading a template, spawning, parking on despawn and reuse. The
 * pool's Loader is replaced by one that only queues requests in loads, so a test decides with
 * FinishLoads when a load ends and with what result. Between Spawn and FinishLoads a request is
 * still waiting, and that is where the tests destroy parents or release the directory. The last
 * test uses a pool with its default loader and real files instead.
 */
using System.Numerics;
using Crema.Hosting;
using Crema.Pooling;

namespace Crema.Tests.Pooling;

/// <summary>Named pools: spawning by path (loaded on a later frame), reuse of parked nodes,
/// despawn, failures, and the release of callbacks still waiting.</summary>
public sealed class SpawnPoolTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<(string Path, Action<Template?> Done)> loads = new();
    private readonly SpawnPool pool;

    public SpawnPoolTests()
    {
        // PoolDirectory is static, so it is released before the pool is created as well as in
        // Dispose; pools or hooks left by another test would otherwise still be there.
        PoolDirectory.Release();
        pool = PoolDirectory.Pools.Create("Props");
        pool.Loader = (path, done) => loads.Add((path, done));
    }

    public void Dispose()
    {
        PoolDirectory.Release();
        host.Dispose();
    }

    private static Template Cup() => Template.FromJson("""
        { "name": "Cup", "transform": { "position": [0, 0.5, 0], "scale": [2, 2, 2] } }
        """, "cup.template.json");

    private void FinishLoads(Func<string, Template?> make)
    {
        // The list is copied and emptied before the callbacks run. A callback that asks for
        // another load then adds to a clean list and does not disturb the loop.
        var now = loads.ToArray();
        loads.Clear();
        foreach ((string path, Action<Template?> done) in now)
        {
            done(make(path));
        }
    }

    [Fact]
    public void A_spawn_loads_once_for_every_waiter_then_reuses_parked_nodes_with_the_template_placement()
    {
        var table = new Node("Table");
        var got = new List<Transform?>();
        pool.Spawn("Props/Cup", table.Transform, got.Add);
        pool.Spawn("Props/Cup", table.Transform, got.Add);
        // Two spawns of the same path share one load, and neither callback has run yet.
        Assert.Single(loads);
        Assert.Empty(got);

        FinishLoads(_ => Cup());

        Assert.Equal(2, got.Count);
        Assert.All(got, t => Assert.Same(table.Transform, t!.Parent));
        Assert.Equal(2, pool.SpawnedCount);

        Transform first = got[0]!;
        // The node is moved before it is parked, so the check further down can tell a restored
        // template position (0, 0.5, 0) from one merely left unchanged.
        first.LocalPosition = new Vector3(5, 5, 5);
        Assert.True(pool.Despawn(first));
        Assert.False(first.Node.ActiveSelf);
        Assert.Same(pool.Transform, first.Parent);

        Transform? again = null;
        pool.Spawn("Props/Cup", table.Transform, t => again = t);
        // With a parked node at hand the spawn needs no load and calls back before it returns.
        Assert.Empty(loads);
        Assert.Same(first, again);
        Assert.True(again!.Node.ActiveSelf);
        Assert.Equal(new Vector3(0, 0.5f, 0), again.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), again.LocalScale);
    }

    [Fact]
    public void A_missing_template_or_a_parent_destroyed_while_loading_answers_null()
    {
        var table = new Node("Table");
        var got = new List<string>();
        pool.Spawn("Props/None", null, t => got.Add("none:" + (t is null)));
        pool.Spawn("Props/Cup", table.Transform, t => got.Add("cup:" + (t is null)));
        // The parent goes away while its load is still queued. The template then arrives properly,
        // but there is nowhere to put the node, so the answer is null, as for the missing
        // template.
        CremaObject.DestroyImmediate(table);

        FinishLoads(path => path == "Props/Cup" ? Cup() : null);

        Assert.Equal(["none:True", "cup:True"], got);
        Assert.Equal(0, pool.SpawnedCount);
    }

    /// <summary>
    /// The refusal must also leave the node as it was: still without a parent and still active.
    /// </summary>
    [Fact]
    public void Despawning_a_node_the_pool_did_not_spawn_is_refused()
    {
        var stray = new Node("Stray");
        Assert.False(pool.Despawn(stray.Transform));
        Assert.Null(stray.Transform.Parent);
        Assert.True(stray.ActiveSelf);
    }

    [Fact]
    public void Release_drops_waiting_callbacks_and_the_hook_and_the_late_node_is_parked()
    {
        var heard = new List<string>();
        PoolDirectory.OnSpawned = (name, path, _) => heard.Add(name + ":" + path);
        Action<Transform?> callback = _ => heard.Add("callback");
        pool.Spawn("Props/Cup", null, callback);

        // Release hands back what it dropped, here the waiting callback and the OnSpawned hook,
        // hence the count of 2. The load it left behind still completes: its node is parked for
        // later use and nobody is told.
        List<Delegate> dropped = PoolDirectory.Release();
        FinishLoads(_ => Cup());

        Assert.Equal(2, dropped.Count);
        Assert.Contains(callback, dropped);
        Assert.Null(PoolDirectory.OnSpawned);
        Assert.Empty(heard);
        Assert.Equal(1, pool.ParkedCount);
        Assert.Equal(0, pool.SpawnedCount);
    }

    /// <summary>
    /// Create with a known name returns the existing pool. Once that pool's node is destroyed the
    /// name is free, and Create makes a new one.
    /// </summary>
    [Fact]
    public void Pools_are_found_by_name_until_their_node_is_destroyed()
    {
        Assert.Same(pool, PoolDirectory.Pools["Props"]);
        Assert.Same(pool, PoolDirectory.Pools.Create("Props"));
        CremaObject.DestroyImmediate(pool.Node);
        Assert.False(PoolDirectory.Pools.ContainsKey("Props"));
        Assert.NotSame(pool, PoolDirectory.Pools.Create("Props"));
    }

    [Fact]
    public void The_default_loader_reads_templates_from_the_built_in_resources()
    {
        using var files = new TempResources();
        files.Write("Props/Cup.template.json", """{ "name": "Cup" }""");
        host.World.SetService(new Crema.Resources.ResourceStore(host.World, files.Root));
        SpawnPool fresh = SpawnPools.Of(host.World).Create("Fresh");
        Transform? got = null;
        fresh.Spawn("Props/Cup", null, t => got = t);
        // The load finishes on a later frame, so the host has to run before the callback can have
        // been called. The path "Props/Cup" stands for the file Props/Cup.template.json.
        host.RunFrames(3);
        Assert.Equal("Cup(Clone)", got?.Node.Name);
    }
}
