using Crema.Resources;

namespace Crema.Pooling;

/// <summary>
/// The named spawn pools of one world (a world service). Each pool lives on a node of its own
/// name; destroying that node removes the pool.
/// </summary>
public sealed class SpawnPools
{
    private readonly World world;
    private readonly Dictionary<string, SpawnPool> pools = new(StringComparer.Ordinal);

    private SpawnPools(World world)
    {
        this.world = world;
        Loader = LoadFromResources;
    }

    /// <summary>The pools of <paramref name="world"/>, made on first use.</summary>
    public static SpawnPools Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(() => new SpawnPools(world));
    }

    /// <summary>How new pools load a template by path; the built-in resources store by default.
    /// The loader calls back with null when there is no such template.</summary>
    public Action<string, Action<Template?>> Loader { get; set; }

    /// <summary>Number of live pools.</summary>
    public int Count => pools.Count;

    /// <summary>The pool named <paramref name="poolName"/>, or null.</summary>
    public SpawnPool? this[string poolName] => TryGetValue(poolName, out SpawnPool? pool) ? pool : null;

    /// <summary>True when a pool of that name exists.</summary>
    public bool ContainsKey(string poolName) => TryGetValue(poolName, out _);

    /// <summary>Finds a live pool by name.</summary>
    public bool TryGetValue(string poolName, out SpawnPool? pool)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        if (pools.TryGetValue(poolName, out pool) && !pool.IsDestroyed)
        {
            return true;
        }
        pool = null;
        return false;
    }

    /// <summary>Creates a pool on a new root node named <paramref name="poolName"/>; an existing
    /// pool of that name is returned as it is.</summary>
    public SpawnPool Create(string poolName)
    {
        if (string.IsNullOrEmpty(poolName))
        {
            throw new ArgumentException("poolName");
        }
        if (TryGetValue(poolName, out SpawnPool? existing))
        {
            return existing!;
        }
        var node = new Node(poolName);
        SpawnPool pool = node.AddComponent<SpawnPool>();
        pool.PoolName = poolName;
        pool.Loader = Loader;
        pools[poolName] = pool;
        return pool;
    }

    /// <summary>Destroys the pool of that name with every node it holds; false when there is none.</summary>
    public bool Destroy(string poolName)
    {
        if (!TryGetValue(poolName, out SpawnPool? pool))
        {
            return false;
        }
        pools.Remove(poolName);
        CremaObject.Destroy(pool!.Node);
        return true;
    }

    internal void Forget(SpawnPool pool)
    {
        if (pools.TryGetValue(pool.PoolName, out SpawnPool? current) && ReferenceEquals(current, pool))
        {
            pools.Remove(pool.PoolName);
        }
    }

    /// <summary>Drops the completion callbacks of spawns still loading in every pool (the spawns
    /// finish and park their nodes in the pool) and returns the dropped callbacks.</summary>
    internal List<Delegate> DropPendingCallbacks()
    {
        var dropped = new List<Delegate>();
        foreach (SpawnPool pool in pools.Values)
        {
            pool.DropPendingCallbacks(dropped);
        }
        return dropped;
    }

    private void LoadFromResources(string path, Action<Template?> done)
    {
        ResourceStore store = BuiltinResources.For(world);
        if (!store.Exists(path))
        {
            done(null);
            return;
        }
        ResourceRequest request = store.LoadAsync<Template>(path);
        request.Completed += op => done(((ResourceRequest)op).GetAsset<Template>());
    }
}
