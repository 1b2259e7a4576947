using Crema;
using Crema.Pooling;
using Engine.Runtime;

namespace Vo;

/// <summary>The spawn pool that holds scene objects' models, loading templates through the asset
/// façade once it is up (the built-in resources store before that).</summary>
internal static class ScenePools
{
    public static SpawnPool Models()
    {
        SpawnPools pools = PoolDirectory.Pools;
        if (pools.TryGetValue(SceneObj.PoolName, out SpawnPool? pool))
        {
            return pool!;
        }
        pool = pools.Create(SceneObj.PoolName);
        Action<string, Action<Template?>> fallback = pools.Loader;
        pool.Loader = (path, done) => Load(pool, path, done, fallback);
        return pool;
    }

    private static void Load(SpawnPool pool, string path, Action<Template?> done, Action<string, Action<Template?>> fallback)
    {
        if (PkAsseter.Loader is null)
        {
            fallback(path, done);
            return;
        }
        PkAsseter.LoadAssetAsync<Template>(path, (asset, handle) =>
        {
            // The pool keeps the template for reuse, so the handle lives with the pool's node.
            PkAsseter.BindHandle(pool.IsDestroyed ? null : pool.Node, handle);
            done(asset as Template);
        });
    }
}
