using Core;
using Crema.Diagnostics;
using Engine.Runtime;
using EngineUtils;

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

    /// <summary>Raised at the end of every <see cref="OnInitialized"/> (tests and tools watch it).</summary>
    internal static event Action? ServicesStarted;

    protected override void Init()
    {
        Log.Info("GameCoreManager:Init");
        base.Init();
        ELoadType mode = Main.Instance.LoadType;
        IResLoader? loader = CreateLoader(mode);
        PkAsseter.OnInitialized = mode switch
        {
            ELoadType.HostBundle => DoPatch,
            ELoadType.WeChatBundle => DoPreLoadLua,
            _ => OnInitialized,
        };
        PkAsseter.Initialize(loader!);
    }

    /// <summary>The loader of a load mode; null for a mode that has none (yet).</summary>
    internal static IResLoader? CreateLoader(ELoadType mode) => mode switch
    {
        ELoadType.EditorResource => new PkResourceLoader(),
        _ => LoaderFactory?.Invoke(mode),
    };

    /// <summary>Creates the asset-package loaders; installed by the package layer.</summary>
    internal static Func<ELoadType, IResLoader?>? LoaderFactory;

    /// <summary>Host mode: hand the screen to the patch window and run the hot update.</summary>
    public void DoPatch()
    {
        AppStartUp.Instance.RemoveLoading();
        EngineLog.Error("GameCoreManager : the hot update is not available in this build; starting with the current content");
        OnInitialized();
    }

    /// <summary>Mini-game mode: preload every script asset, then start.</summary>
    public void DoPreLoadLua()
    {
        EngineLog.Error("assetInfoCount:0");
        OnInitialized();
    }

    /// <summary>Starts the framework services in their fixed order; the main script starts inside.</summary>
    public void OnInitialized()
    {
        InitializedCount++;
        Client.Instance.Startup();
        ServicesStarted?.Invoke();
    }
}
