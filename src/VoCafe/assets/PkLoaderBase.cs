using System.Collections;
using Crema;
using Crema.Packages;
using Vo;

namespace Engine.Runtime;

/// <summary>Shared base of every loader: the bridge node that runs the loader's routines and the
/// periodic sweep of unused package assets, and the optional artificial load delay.</summary>
public abstract class PkLoaderBase : IResLoader
{
    /// <summary>The behaviour that runs the loader's frame routines.</summary>
    public Brige? brige;

    /// <summary>The callback given to <see cref="Initialize"/>.</summary>
    public Action? initCallback;

    /// <summary>Asks the package layer to unload unused assets of the default package; set by that
    /// layer, for the current world.</summary>
    internal static Action? UnusedAssetSweep
    {
        get => WorldState<PkAsseterState>.Existing?.UnusedAssetSweep;
        set => WorldState<PkAsseterState>.Set("PkLoaderBase", value is null, s => s.UnusedAssetSweep = value);
    }

    /// <summary>Runs the loader's routines and counts towards the unused-asset sweep.</summary>
    public sealed class Brige : Behaviour
    {
        public float curTime;

        protected override void Update()
        {
            Main main = Main.Instance;
            if (main.LoadType == ELoadType.EditorResource)
            {
                return;
            }
            curTime += Crema.Time.DeltaTime;
            if (curTime >= main.BundleClearTime)
            {
                curTime = 0f;
                UnusedAssetSweep?.Invoke();
            }
        }
    }

    public virtual void Initialize(Action? callback)
    {
        initCallback = callback;
        var node = new Node("LoaderBrige");
        CremaObject.DontDestroyOnLoad(node);
        brige = node.AddComponent<Brige>();
    }

    public virtual void Release()
    {
        if (brige is not null)
        {
            CremaObject.DestroyImmediate(brige.Node);
            brige = null;
        }
    }

    /// <summary>Tells the façade's continuation that the loader is ready.</summary>
    public void OnInitializeOver() => initCallback?.Invoke();

    /// <summary>Waits a random time between 0.01 s and the configured delay, then calls back.</summary>
    public IEnumerator WaitLoadAssetAsync(object? asset, HandleBase? handle, Action<object?, HandleBase?>? callback)
    {
        float max = Main.Instance.AsyncLoadDelayTime;
        float wait = 0.01f + GameRandom.Current.NextSingle() * Math.Max(0f, max - 0.01f);
        yield return new WaitForSeconds(wait);
        callback?.Invoke(asset, handle);
    }

    public abstract SResLoaderData LoadAsset<T>(string assetPath) where T : class;
    public abstract void LoadAssetAsync(string assetPath, Action<object?, HandleBase?>? callback);
    public abstract void LoadAssetAsync<T>(string assetPath, Action<object?, HandleBase?>? callback) where T : class;
    public abstract void LoadSubAssetsAsync(string assetPath, Action<object[]?, HandleBase?>? callback);
    public abstract void LoadSceneAsync(string assetPath, Action<object?, HandleBase?>? callback);
}
