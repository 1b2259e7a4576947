namespace Crema.Pooling;

/// <summary>
/// The spawn pools of the current world by name, and the one hook told of every finished spawn.
/// </summary>
public static class PoolDirectory
{
    /// <summary>Told (pool name, path, node) after every spawn that produced a node; empty by default.</summary>
    public static Action<string, string, Transform>? OnSpawned;

    /// <summary>The pools of the current world.</summary>
    public static SpawnPools Pools => SpawnPools.Of(World.Current);

    /// <summary>Empties <see cref="OnSpawned"/> and drops the completion callbacks of spawns still
    /// loading in the current world (those spawns park their nodes instead). Returns everything
    /// that was dropped, so a caller holding foreign functions behind them can release them.</summary>
    public static List<Delegate> Release()
    {
        var dropped = World.HasCurrent ? Pools.DropPendingCallbacks() : [];
        if (OnSpawned is { } hook)
        {
            dropped.Add(hook);
        }
        OnSpawned = null;
        return dropped;
    }

    internal static void NotifySpawned(string poolName, string path, Transform made)
    {
        if (OnSpawned is null)
        {
            return;
        }
        try
        {
            OnSpawned(poolName, path, made);
        }
        catch (Exception e)
        {
            Diagnostics.EngineLog.Exception(e, $"spawn hook for '{path}' in pool '{poolName}'");
        }
    }
}
