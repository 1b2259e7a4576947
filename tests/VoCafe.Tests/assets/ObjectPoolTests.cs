/*
 * Covers two kinds of pooling. UObjectPool clones a template and hands out nodes or components,
 * while SpawnPool parks nodes whose DisposablePoolItem registers with the parent they are placed
 * under. When that parent is destroyed, or Despawn is called, the item unregisters, resets its UI
 * and goes back to the pool named in it. Since pools are found by name in the static
 * PoolDirectory, the constructor clears that directory before each test.
 */
using Crema;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Pooling;
using Crema.UI;
using Engine.Runtime;

namespace VoCafe.Tests.Assets;

/// <summary>The generic pool, pooled nodes returning when their parent is destroyed, and the
/// UI reset before pooling.</summary>
public sealed class ObjectPoolTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    public ObjectPoolTests()
    {
        PoolDirectory.Release();
        // This switch is static as well, so it is set for each test; the parent tests below depend
        // on automatic registration.
        DisposablePoolItem.autoAddDisposableEventToParent = true;
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// An empty component, there so that a pool can be tested with a component type instead of
    /// Node.
    /// </summary>
    private sealed class Coin : Behaviour
    {
    }

    [Fact]
    public void An_empty_pool_builds_its_first_instance_under_the_templates_parent_on_spawn()
    {
        var shelf = new Node("Shelf");
        var template = new Node("Coin", shelf.Transform);
        var pool = new UObjectPool<Node>();
        var built = new List<string>();
        pool.Builded = n => built.Add(n.Name);

        // Size 0 builds nothing yet, and the null parent makes later clones go under the
        // template's own parent, the shelf.
        pool.CreatePool(template, 0, null);
        Assert.Empty(built);
        Node coin = pool.Spawn();

        Assert.Equal(["Coin(Clone)"], built);
        Assert.Same(shelf.Transform, coin.Transform.Parent);
        Assert.Equal(1, pool.UsedCount);
    }

    [Fact]
    public void Spawn_skips_idle_instances_destroyed_from_outside_and_hands_out_first_in_first_out()
    {
        var tray = new Node("Tray");
        var pool = new UObjectPool<Coin>();
        pool.CreatePool(new Node("Coin").AddComponent<Coin>(), 3, tray.Transform);
        Coin[] idle = tray.GetComponentsInChildren<Coin>();
        // Destroyed behind the pool's back, so the pool still has an entry for it that Spawn must
        // pass over.
        CremaObject.DestroyImmediate(idle[0].Node);

        Assert.Same(idle[1], pool.Spawn());
        Assert.Same(idle[2], pool.Spawn());
        // The live idle instances are used up, so this one must be newly built.
        Coin fresh = pool.Spawn();
        Assert.DoesNotContain(fresh, idle);
        Assert.Equal(0, pool.FreeCount);
    }

    [Fact]
    public void Recycling_twice_or_a_stranger_is_refused_and_a_second_CreatePool_too()
    {
        var template = new Node("Cup");
        var pool = new UObjectPool<Node>();
        var recycled = new List<Node>();
        pool.Recycled = recycled.Add;
        pool.CreatePool(template, 1, null);
        Node cup = pool.Spawn();

        Assert.True(pool.Recycle(cup));
        // The cup is no longer handed out after the first call, so the pool refuses it just like a
        // node it never built. Neither refusal invokes Recycled.
        Assert.False(pool.Recycle(cup));
        Assert.False(pool.Recycle(new Node("Stranger")));
        // A pool is created once. This call logs an error and changes neither the template nor the
        // number of idle instances.
        pool.CreatePool(new Node("Other"), 2, null);

        Assert.Equal([cup], recycled);
        Assert.Equal(["Cup(Clone) not belong to pool!", "Stranger not belong to pool!", "Other has already been created!"], log.Of(LogSeverity.Error));
        Assert.Same(template, pool.Template);
        Assert.Equal(1, pool.FreeCount);
    }

    [Fact]
    public void Destroy_keeps_handed_out_instances_unless_forced()
    {
        var pool = new UObjectPool<Node>();
        pool.CreatePool(new Node("Cup"), 2, null);
        Node used = pool.Spawn();
        // Idle instances go and the handed-out one stays. The host is stepped before checking
        // because destruction takes effect with the frame.
        pool.Destroy(false);
        host.Step();
        Assert.False(CremaObject.IsNull(used));
        Assert.Equal(0, pool.FreeCount);

        pool.Destroy(true);
        host.Step();
        Assert.True(CremaObject.IsNull(used));
        // Even a forced Destroy leaves the template alone, as it belongs to the caller.
        Assert.NotNull(pool.Template);
    }

    private SpawnPool PoolOf(string name, string templateName)
    {
        SpawnPool pool = PoolDirectory.Pools.Create(name);
        // The loader answers inside the call with a template built from JSON. Its _poolName field
        // is the pool's own name, which is how a spawned item finds its way back. In this raw
        // string double braces insert values and single ones are plain JSON.
        pool.Loader = (path, done) => done(Template.FromJson($$"""
            { "name": "{{templateName}}", "components": [ { "type": "Engine.Runtime.DisposablePoolItem", "fields": { "_poolName": "{{name}}" } } ] }
            """, path));
        return pool;
    }

    private static Transform Spawned(SpawnPool pool, string path, Transform parent)
    {
        Transform? got = null;
        // The callback has run by the time Spawn returns because the loader from PoolOf completes
        // at once; with a deferred loader the result would still be null.
        pool.Spawn(path, parent, t => got = t);
        return got!;
    }

    [Fact]
    public void Destroying_a_parent_returns_its_pooled_children_last_registered_first()
    {
        SpawnPool cups = PoolOf("Cups", "Cup");
        var counter = new Node("Counter");
        // Spawned in the order a, b, c, which is also the order of registration with the counter.
        var items = new[] { "a", "b", "c" }.Select(name =>
        {
            Transform t = Spawned(cups, "Cup", counter.Transform);
            t.Node.Name = name;
            return t;
        }).ToArray();

        // Destruction is carried out in the next step, and the children must have left the counter
        // by then or they would be destroyed with it.
        CremaObject.Destroy(counter);
        host.Step();

        // Each node is parked as the pool's last child, so the children show the return order.
        Assert.Equal(["c", "b", "a"], cups.Transform.Children.Select(t => t.Node.Name));
        Assert.All(items, t => Assert.False(CremaObject.IsNull(t)));
        Assert.All(items, t => Assert.Same(cups.Transform, t.Parent));
        Assert.Equal(3, cups.ParkedCount);
        Assert.Empty(counter.GetComponents<DisposablesBehaviour>());
    }

    [Fact]
    public void Despawn_unregisters_and_resets_and_a_second_parent_takes_over_registration()
    {
        SpawnPool cups = PoolOf("Cups", "Cup");
        var first = new Node("First");
        var second = new Node("Second");
        Transform cup = Spawned(cups, "Cup", first.Transform);
        var item = cup.Node.GetComponent<DisposablePoolItem>()!;
        Assert.Same(first.GetComponent<DisposablesBehaviour>(), item._currentParent);

        // Changing the parent is enough to move the registration; no call on the item is needed.
        // If the first parent kept its entry, destroying it would take the cup away from the
        // second.
        cup.SetParent(second.Transform);
        Assert.Empty(first.GetComponent<DisposablesBehaviour>()!.eventAll);
        Assert.Equal([item], second.GetComponent<DisposablesBehaviour>()!.eventAll);

        item.Despawn();
        Assert.Empty(second.GetComponent<DisposablesBehaviour>()!.eventAll);
        Assert.Same(cups.Transform, cup.Parent);
        Assert.Null(item._currentParent);
    }

    [Fact]
    public void An_item_without_its_spawn_pool_is_reset_but_stays_where_it_is()
    {
        var plate = new Node("Plate");
        var label = new Node("Label", plate.Transform).AddComponent<Text>();
        UIResetObject reset = plate.AddComponent<UIResetObject>();
        // Reset notes which widgets are empty at this moment, so it has to run before the label
        // gets its text.
        reset.Reset();
        label.Content = "Latte";
        // No pool has this name, so Despawn can reset the item but has nowhere to park it. The
        // node keeps its null parent and stays active.
        DisposablePoolItem item = DisposablePoolItem.AddDisposablePoolItem(plate.Transform, "Nowhere");

        item.Despawn();

        Assert.Equal(string.Empty, label.Content);
        Assert.Null(plate.Transform.Parent);
        Assert.True(plate.ActiveSelf);
    }

    [Fact]
    public void UIResetObject_clears_only_the_widgets_that_were_empty_when_it_was_set_up()
    {
        var card = new Node("Card");
        var title = new Node("Title", card.Transform).AddComponent<Text>();
        title.Content = "Menu";
        var price = new Node("Price", card.Transform).AddComponent<Text>();
        var hidden = new Node("Photo", card.Transform);
        // The photo sits on an inactive node to show that the reset reaches those too.
        hidden.SetActive(false);
        var photo = hidden.AddComponent<RawImage>();
        var icon = new Node("Icon", card.Transform).AddComponent<Image>();
        var reset = card.AddComponent<UIResetObject>();
        // The title already has text here and is therefore left alone later. Price, photo and icon
        // are empty, so what they receive afterwards is cleared.
        reset.Reset();
        price.Content = "12";
        photo.Texture = new Crema.Texture2D(2, 2);
        icon.Sprite = Crema.Sprite.Whole(new Crema.Texture2D(2, 2));

        ResetObjectBase.DoResetObject(card);

        Assert.Equal(("Menu", ""), (title.Content, price.Content));
        Assert.Null(photo.Texture);
        Assert.Null(icon.Sprite);
    }
}
