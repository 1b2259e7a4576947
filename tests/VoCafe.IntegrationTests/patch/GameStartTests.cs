/*
 * Covers two ways the game core starts its scripts from served packages, using the workspace and
 * game driver inherited from the base class. The first test breaks one script's bundle on the
 * server and checks that the start waits for that failure, happens once and leaves the script out.
 * The second starts on version 1, publishes version 2 while the game runs, resets the app and
 * follows the update through to the new scripts.
 */
using Crema.Diagnostics;
using Crema.Packages;
using Crema.Singletons;
using Vo;
using VoCafe.IntegrationTests.packages;

namespace VoCafe.IntegrationTests.patch;

/// <summary>The continuations of the game core in the package modes that fetch from a server:
/// the script preload of the mini-game mode, and a second hot update after an in-app restart.</summary>
public sealed class GameStartTests : PatchTestBase
{
    [Theory]
    [MemberData(nameof(PatchServers.Kinds), MemberType = typeof(PatchServers))]
    public async Task The_mini_game_preload_waits_for_every_script_and_starts_once_without_the_failed_one(string kind)
    {
        PatchServers.WriteScripts(ws, "web");
        ws.Write("LuaScriptsByte/cafe/orders.lua", "return {}");
        // One bundle per asset, so breaking the bundle of cafe/orders leaves GameMain and
        // HotfixMain loadable.
        PackageBuildResult build = ws.Build(grouping: BundleGrouping.ByAsset);
        await using ITestServer server = await PatchServers.Serve(ws, kind);
        game.PatchPath = PatchServers.PatchPath(server);
        // Its bundle is gone: the load fails, after its retries, well after the other two arrived.
        PatchServers.Break(ws, server, build.Manifest.FindAsset("Assets/Resources/LuaScriptsByte/cafe/orders")!.Bundle!, "missing");
        bool failureLoggedFirst = false;
        // Samples the log at the moment the services start. Checking after the run could not tell
        // whether the failure came before the start or after it.
        void OnStarted() => failureLoggedFirst = game.Logged("ab包中不存在该脚本：Assets/Resources/LuaScriptsByte/cafe/orders");
        game.Start(ELoadType.WeChatBundle);
        var options = new GameCoreOptions();
        options.ServicesStarted += OnStarted;
        // The options have to be in the world's services before the run below reaches the start,
        // or the handler would miss it.
        game.Host.World.Services.Add(options);
        game.RunUntilStarted();

        Assert.Equal(1, game.Started);
        Assert.True(failureLoggedFirst, "the services started only after the third script completed");
        // Sorted because a dictionary promises no key order; the failed script must not appear,
        // although the count logged below still includes it.
        Assert.Equal(["GameMain", "HotfixMain"], GameCoreManager.Instance.cacheLuaDic.Keys.Order(StringComparer.Ordinal));
        Assert.True(game.Logged("assetInfoCount:3"));
        Assert.True(game.Logged("GameMain started from web"));
        Assert.Null(SingletonSystem.GetSingleton<PatchManager>());
    }

    [Fact]
    public async Task A_restart_in_the_game_runs_the_update_again_on_the_same_machine_and_starts_the_new_scripts()
    {
        PatchServers.WriteScripts(ws, "v1");
        ws.Build(offline: true);
        await using ITestServer server = await PatchServers.Serve(ws, "dev");
        game.PatchPath = PatchServers.PatchPath(server);
        game.Start();
        game.RunUntilStarted();
        // Kept to prove by reference, after the restart, that the same patch manager served both
        // runs.
        PatchManager first = game.Patch;
        Assert.True(game.Logged("GameMain started from v1"));

        // Meanwhile the server got a new version; the scripts ask for a restart.
        PatchServers.WriteScripts(ws, "v2");
        ws.Build();
        var errors = new List<string>();
        void OnLine(LogSeverity severity, string line)
        {
            // Collects only lines of error severity or above that mention an exception; other
            // errors do not fail the test.
            if (severity >= LogSeverity.Error && line.Contains("Exception", StringComparison.Ordinal))
            {
                errors.Add(line);
            }
        }
        EngineLog.LineWritten += OnLine;
        try
        {
            AppStartUp.Instance.ResetApp();
            // The size in the message has a floor of 0.1 MB, which these tiny scripts fall under,
            // so the text is known in advance.
            game.ConfirmWithSubmit(game.WaitForBox(string.Format(PatchWindow.PatchMessage, "0.1")));
            game.RunUntil(() => game.Logged("GameMain started from v2"), "the new scripts to start");
        }
        finally
        {
            // The event is static and would otherwise keep calling this handler during later
            // tests, even after a failed wait.
            EngineLog.LineWritten -= OnLine;
        }

        Assert.Same(first, game.Patch);
        Assert.Equal(1, GameCoreManager.Instance.InitializedCount);
        Assert.Equal(2, game.Entered<FsmPatchDone>());
        // The first run begins in FsmPatchPrepare without a logged change, so the single
        // transition into it is the restart, taken from FsmPatchDone. Single fails on none or on
        // two.
        Assert.Equal("FsmPatchDone --> FsmPatchPrepare", game.StateChanges.Single(l => l.EndsWith("--> FsmPatchPrepare", StringComparison.Ordinal)));
        Assert.Equal("服务器版本号：2", game.WindowText("UIWindow/serverVersion"));
        Assert.Equal("2", game.Package.CurrentVersion);
        Assert.Empty(errors);
    }
}
