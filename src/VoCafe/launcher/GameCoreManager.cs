using Core;
using Crema;
using Crema.Diagnostics;
using Crema.Packages;
using Crema.Singletons;
using Engine.Runtime;
using EngineUtils;
using Vo.SDK;

namespace Vo;

/// <summary>
/// The last stage of start-up: picks the asset loader for the load mode, initialises the asset
/// façade with it, and once the loader is ready starts the framework services in order.
/// </summary>
public sealed class GameCoreManager : MonoSingleton<GameCoreManager>
{
    /// <summary>Script sources preloaded in the web mini-game mode, by asset path.</summary>
    public Dictionary<string, byte[]> cacheLuaDic = new();

    /// <summary>How many times <see cref="OnInitialized"/> ran on this manager.</summary>
    internal int InitializedCount { get; private set; }

    protected override void Init()
    {
        Log.Info("GameCoreManager:Init");
        base.Init();
        ELoadType mode = Main.Instance.LoadType;
        IResLoader? loader = CreateLoader(mode, Node.World.GetService<GameCoreOptions>());
        PkAsseter.OnInitialized = mode switch
        {
            ELoadType.HostBundle => DoPatch,
            ELoadType.WeChatBundle => DoPreLoadLua,
            _ => OnInitialized,
        };
        PkAsseter.Initialize(loader!);
    }

    /// <summary>The loader of a load mode (a stand-in when <paramref name="options"/> give one); null
    /// for a value that names no mode.</summary>
    internal static IResLoader? CreateLoader(ELoadType mode, GameCoreOptions? options = null) => options?.LoaderFactory?.Invoke(mode) ?? mode switch
    {
        ELoadType.EditorResource => new PkResourceLoader(),
        ELoadType.EditorBundle => new PkAssetSimLoader(),
        ELoadType.OfflineBundle => new PkAssetOfflineLoader(),
        ELoadType.HostBundle => new PkAssetHostLoader(),
        ELoadType.WeChatBundle => new PkAssetWeChatLoader(),
        _ => null,
    };

    /// <summary>Tag of the script assets in the package.</summary>
    public const string LuaScriptsTag = "LuaScripts";

    /// <summary>Location prefix of script modules: the rest of the location is the module path ("cafe/menu").</summary>
    public const string LuaScriptsPrefix = PkAssetLoaderBase.PrePrefix + "LuaScriptsByte/";

    private int preloadDone;

    /// <summary>Host mode: hand the screen to the patch window and run the hot update.</summary>
    public void DoPatch()
    {
        AppStartUp.Instance.RemoveLoading();
        // The singleton system and the update run once per process; a start after an in-app
        // restart reuses both and runs the update's steps again.
        if (!SingletonSystem.IsInitialized)
        {
            SingletonSystem.Initialize();
        }
        PatchManager? patch = SingletonSystem.GetSingleton<PatchManager>();
        if (patch is null)
        {
            SingletonSystem.CreateSingleton<PatchManager>(0).Run();
        }
        else
        {
            patch.RunAgain();
        }
    }

    /// <summary>
    /// Mini-game mode: load every script asset of the package at once into <see cref="cacheLuaDic"/>
    /// (keyed by module path, as the script host looks them up), then start. A script that fails is
    /// logged and counted as done; with no script assets at all the game starts at once.
    /// </summary>
    public void DoPreLoadLua()
    {
        ContentPackage? package = PackageSystem.TryGetPackage(PkAssetLoaderBase.PackageName);
        IReadOnlyList<PackageAssetInfo> infos = package?.GetAssetInfos(LuaScriptsTag) ?? [];
        EngineLog.Error(string.Format("assetInfoCount:{0}", infos.Count));
        preloadDone = 0;
        if (infos.Count == 0)
        {
            OnInitialized();
            return;
        }
        foreach (PackageAssetInfo info in infos)
        {
            AssetHandle handle = package!.LoadAssetAsync(info, typeof(TextAsset));
            handle.Completed += h => OnScriptPreloaded(info, (AssetHandle)h, infos.Count);
        }
    }

    private void OnScriptPreloaded(PackageAssetInfo info, AssetHandle handle, int total)
    {
        string module = info.Location.StartsWith(LuaScriptsPrefix, StringComparison.Ordinal)
            ? info.Location[LuaScriptsPrefix.Length..]
            : info.Location;
        bool added = handle.AssetObject is TextAsset script && cacheLuaDic.TryAdd(module, script.Bytes);
        if (!added)
        {
            EngineLog.Error("ab包中不存在该脚本：" + info.Location);
        }
        // The bytes now live in the cache; the asset itself is no longer needed.
        handle.Release();
        if (++preloadDone == total && !IsDestroyed)
        {
            OnInitialized();
        }
    }

    /// <summary>Starts the framework services in their fixed order; the main script starts inside.</summary>
    public void OnInitialized()
    {
        InitializedCount++;
        AssetProxy.Instance.Initialize();
        AudioManager.Instance.OnInit();
        LumeManager.Instance.OnInit(cacheLuaDic);
        if (Main.Instance.IsSDK)
        {
            SDKManager.Instance.Startup();
        }
        Client.Instance.Startup();
        Node.World.GetService<GameCoreOptions>()?.RaiseServicesStarted();
    }
}
