/*
 * Starts the game core without a window in several package modes and checks what comes up. The
 * constructor prepares launcher templates and process-wide settings, StartGame sets the mode and
 * key on Main, and RunUntilStarted steps frames until the core has initialised its services.
 * Content has to be built before that, because the start reads it. The tests then load through
 * PkAsseter, whose loader depends on the chosen mode, and judge timing by the world's clock
 * instead of real time.
 */
using System.Diagnostics;
using Crema;
using Crema.Diagnostics;
using Crema.Packages;
using Crema.Resources;
using Crema.Storage;
using Engine.Runtime;
using Engine.Runtime.Bundle;
using VoCafe.ContentServer;
using Vo;

namespace VoCafe.IntegrationTests.packages;

/// <summary>The start-up chain in the package modes, headless: the game core picks the package
/// loader, the package starts, and the scripts are reachable through the asset façade.</summary>
public sealed class PackageStartUpTests : IDisposable
{
    private readonly PackageWorkspace ws = new();
    /// <summary>
    /// Shared between the log event and the tests, so access goes through a lock on the list.
    /// </summary>
    private readonly List<(LogSeverity Severity, string Line)> log = new();

    public PackageStartUpTests()
    {
        string launcher = Path.Combine(ws.Root, "resources");
        Directory.CreateDirectory(Path.Combine(launcher, "Launcher/Prefabs"));
        File.WriteAllText(Path.Combine(launcher, "Launcher/Prefabs/LauncherRoot.template.json"),
            """{ "name": "LauncherRoot", "children": [ { "name": "Canvas", "children": [ { "name": "LauncherLoading" } ] } ] }""");
        File.WriteAllText(Path.Combine(launcher, "Launcher/Prefabs/LauncherLoading.template.json"),
            """{ "name": "LauncherLoading", "components": [ { "type": "Vo.LauncherLoading" } ] }""");
        ws.Host.World.SetService(new ResourceStore(ws.Host.World, launcher));
        UserDataPaths.Override = Path.Combine(ws.Root, "userdata");
        BundlePathUtils.PackagedDataFolder = ws.Executable;
        EngineLog.LineWritten += OnLine;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and receiving lines
        // from later tests.
        EngineLog.LineWritten -= OnLine;
        ws.Dispose();
    }

    private void OnLine(LogSeverity severity, string line)
    {
        lock (log)
        {
            log.Add((severity, line));
        }
    }

    private void StartGame(ELoadType mode, string? patchPath = null)
    {
        Main main = Main.Instance;
        main.LoadType = mode;
        // The package is signed with the workspace's key, so the game has to be given its public
        // half to accept the manifest.
        main.TrustedPackageKey = Convert.ToBase64String(ws.Key.ExportSubjectPublicKeyInfo());
        main.PatchPath = patchPath;
        main.GameVersion = "1.0.0";
    }

    /// <summary>
    /// The limit is real time, not game time. The short delay in each round lets worker threads
    /// finish between frames.
    /// </summary>
    private async Task RunUntilStarted(double seconds = 20)
    {
        var wait = Stopwatch.StartNew();
        // HasInstance comes first, so the count is read once the manager exists.
        while (!GameCoreManager.HasInstance || GameCoreManager.Instance.InitializedCount == 0)
        {
            Assert.True(wait.Elapsed.TotalSeconds < seconds, "the game core did not start its services");
            ws.Host.Step();
            await Task.Delay(1, TestContext.Current.CancellationToken);
        }
    }

    [Theory]
    [InlineData(ELoadType.OfflineBundle)]
    [InlineData(ELoadType.EditorBundle)]
    public async Task The_offline_and_simulation_modes_start_the_game_from_the_package(ELoadType mode)
    {
        ws.WriteSampleContent("packaged");
        ws.Build(offline: true);
        // Read by the simulation loader, which takes the content folder; the offline mode takes
        // the built package.
        PkAssetSimLoader.ContentFolder = ws.Content;
        StartGame(mode);

        await RunUntilStarted();

        Assert.IsType(mode == ELoadType.OfflineBundle ? typeof(PkAssetOfflineLoader) : typeof(PkAssetSimLoader), PkAsseter.Loader);
        // Measured in world time, which advances with the steps and not with the waits between
        // them.
        Assert.True(ws.Host.World.Timing.Time >= 1.0, "the package starts after a second");
        // The backslash is deliberate: the location checked below shows that the path is
        // normalised and gets its prefix.
        TextAsset? main = PkAsseter.LoadAsset<TextAsset>("LuaScriptsByte\\GameMain", out HandleBase? handle);
        Assert.Contains("packaged", main!.Text);
        Assert.Equal("Assets/Resources/LuaScriptsByte/GameMain", handle!.Location);
        object? menu = null;
        PkAsseter.LoadAssetAsync("LuaScriptsByte/cafe/menu", (o, h) => menu = o);
        for (int i = 0; i < 500 && menu is null; i++)
        {
            // The bytes are read on a worker thread; the completion comes in a later frame.
            ws.Host.Step();
            await Task.Delay(2, TestContext.Current.CancellationToken);
        }
        Assert.IsType<TextAsset>(menu);
        // These modes load scripts when asked and do not fill the core's script cache in advance.
        Assert.Empty(GameCoreManager.Instance.cacheLuaDic);
    }

    [Fact]
    public async Task The_mini_game_mode_preloads_every_script_and_starts_once_even_when_one_fails()
    {
        ws.WriteSampleContent();
        ws.Write("LuaScriptsByte/cafe/broken.lua", "return 1");
        // One bundle per script confines the corruption to broken.lua; in a shared bundle the
        // other scripts would fail with it.
        PackageBuildResult build = ws.Build(grouping: BundleGrouping.ByAsset);
        await using DevTestServer server = await DevTestServer.StartAsync(ws.ServerRoot);
        server.Faults.Set(build.Manifest.FindAsset("Assets/Resources/LuaScriptsByte/cafe/broken")!.Bundle, FaultMode.Corrupt);
        // BaseAddress ends in a slash, which the patch path must not have here.
        StartGame(ELoadType.WeChatBundle, server.BaseAddress.ToString().TrimEnd('/'));

        await RunUntilStarted();
        // Ten further frames give a second initialisation the chance to show up in the count
        // below.
        for (int i = 0; i < 10; i++)
        {
            ws.Host.Step();
        }

        GameCoreManager core = GameCoreManager.Instance;
        Assert.Equal(1, core.InitializedCount);
        // Keys are relative to LuaScriptsByte and have no extension. The broken script is absent,
        // and ordinal order puts capitals first.
        Assert.Equal(["GameMain", "HotfixMain", "cafe/menu"], core.cacheLuaDic.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("return { 'latte' }", System.Text.Encoding.UTF8.GetString(core.cacheLuaDic["cafe/menu"]));
        lock (log)
        {
            // Four counts the broken script too: it is listed by the manifest and fails later. The
            // second message says that the script does not exist in the bundle.
            Assert.Contains((LogSeverity.Error, "assetInfoCount:4"), log);
            Assert.Contains((LogSeverity.Error, "ab包中不存在该脚本：Assets/Resources/LuaScriptsByte/cafe/broken"), log);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public async Task The_artificial_delay_holds_back_single_loads_but_not_sub_asset_loads(float delay)
    {
        ws.WriteSampleContent();
        ws.Build(offline: true);
        StartGame(ELoadType.OfflineBundle);
        await RunUntilStarted();
        // Set after the start, so the delay applies to the two loads below and not to the
        // start-up.
        Main.Instance.AsyncLoadDelayTime = delay;
        double? single = null, subs = null;

        PkAsseter.LoadAssetAsync("Data/prices", (o, h) => single = ws.Host.World.Timing.Time);
        PkAsseter.LoadSubAssetsAsync("Data/prices", (o, h) => subs = ws.Host.World.Timing.Time);
        // Waits for the single load alone, since the sub-asset load is expected no later.
        for (int i = 0; i < 100 && single is null; i++)
        {
            ws.Host.Step();
            await Task.Delay(1, TestContext.Current.CancellationToken);
        }

        Assert.NotNull(subs);
        Assert.NotNull(single);
        if (delay == 0f)
        {
            Assert.Equal(subs, single);
        }
        else
        {
            // For a delay of 0.5 the gap may be 0.01 to 0.55: clearly later, with some room
            // because completions fall on whole frames.
            Assert.InRange(single!.Value - subs!.Value, 0.01, delay + 0.05);
        }
    }

    [Fact]
    public async Task The_bridge_unloads_released_package_assets_every_clear_period()
    {
        ws.WriteSampleContent();
        ws.Build(offline: true);
        StartGame(ELoadType.OfflineBundle);
        Main.Instance.BundleClearTime = 2f;
        await RunUntilStarted();
        TextAsset prices = PkAsseter.LoadAsset<TextAsset>("Data/prices", out HandleBase? handle)!;
        TextAsset kept = PkAsseter.LoadAsset<TextAsset>("LuaScriptsByte/cafe/menu", out HandleBase? keptHandle)!;
        // One handle is released and the other kept, so the sweep has to tell the two assets
        // apart.
        handle!.Release();

        // Nothing here calls the sweep; 70 frames have to carry the world past the clear period of
        // 2.
        for (int i = 0; i < 70; i++)
        {
            ws.Host.Step();
        }

        Assert.True(prices.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.True(keptHandle!.IsValid);
    }

    [Fact]
    public async Task Releasing_the_facade_shuts_the_package_manager_down()
    {
        ws.WriteSampleContent();
        ws.Build(offline: true);
        StartGame(ELoadType.OfflineBundle);
        await RunUntilStarted();
        Assert.True(PackageSystem.IsInitialized);
        Node? bridge = ws.Host.World.Scenes.PersistentScene.FindRoot("LoaderBrige");
        Assert.NotNull(bridge);

        PkAsseter.Release();

        Assert.False(PackageSystem.IsInitialized);
        // The variable still refers to the node object, so Assert.Null would fail. The comparison
        // operator is what reports a destroyed node as null.
        Assert.True(bridge == null);
    }
}
