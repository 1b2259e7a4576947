using Crema.Packages;
using Vo;
using VoCafe.IntegrationTests.packages;

namespace VoCafe.IntegrationTests.patch;

/// <summary>
/// The hot update of the host mode from the first frame to the start of the scripts, against the
/// development content server and nginx: the two paths through the machine, the player's answer
/// and what the next start of the game finds on disk.
/// </summary>
public sealed class PatchFlowTests : PatchTestBase
{
    private void UseServer(ITestServer server) => game.PatchPath = PatchServers.PatchPath(server);

    [Theory]
    [MemberData(nameof(PatchServers.Kinds), MemberType = typeof(PatchServers))]
    public async Task With_nothing_to_download_the_cache_is_cleaned_and_the_game_starts(string kind)
    {
        PatchServers.WriteScripts(ws, "v1");
        ws.Build(offline: true);
        await using ITestServer server = await PatchServers.Serve(ws, kind);
        UseServer(server);
        // Left behind by an older version: nothing the current one names.
        string stale = Path.Combine(game.CacheFolder, "Bundles", "old_0123456789abcdef.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "old");

        game.Start();
        game.RunUntilStarted();

        Assert.Equal(
            [
                "FsmPatchPrepare --> FsmUpdateVersion", "FsmUpdateVersion --> FsmUpdateManifest",
                "FsmUpdateManifest --> FsmCreateDownloader", "FsmCreateDownloader --> FsmDownloadOver",
                "FsmDownloadOver --> FsmClearCache", "FsmClearCache --> FsmPatchDone",
            ],
            game.StateChanges);
        Assert.Equal(1, game.Started);
        Assert.True(game.Logged("Not found any download files !"));
        Assert.True(game.Logged("GameMain started from v1"));
        Assert.False(File.Exists(stale));
        Assert.Equal("当前版本号：1", game.WindowText("UIWindow/curVersion"));
        Assert.Equal("服务器版本号：1", game.WindowText("UIWindow/serverVersion"));
        Assert.Equal("开始游戏！", game.WindowText("UIWindow/Slider/txt_tips"));
        Assert.Empty(game.VisibleBoxes());
    }

    [Theory]
    [MemberData(nameof(PatchServers.Kinds), MemberType = typeof(PatchServers))]
    public async Task A_newer_version_is_offered_downloaded_after_the_answer_and_started(string kind)
    {
        PatchServers.WriteScripts(ws, "v1");
        ws.Build(offline: true);
        PatchServers.WriteScripts(ws, "v2");
        PackageBuildResult v2 = ws.Build();
        await using ITestServer server = await PatchServers.Serve(ws, kind);
        UseServer(server);

        game.Start();
        long scriptBytes = v2.Manifest.Bundles.Single(b => b.Name.StartsWith("luascriptsbyte_", StringComparison.Ordinal)).Size;
        PatchWindow.MessageBox question = game.WaitForBox(
            string.Format(PatchWindow.PatchMessage, Math.Max(0.1, scriptBytes / 1048576.0).ToString("f1", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal("当前版本号：1", game.WindowText("UIWindow/curVersion"));
        Assert.Equal("服务器版本号：2", game.WindowText("UIWindow/serverVersion"));
        // Nothing is fetched before the player agrees.
        for (int i = 0; i < 20; i++)
        {
            game.Host.Step(0.1);
        }
        Assert.Empty(game.CachedBundles());
        Assert.Equal(0, game.Started);

        var tips = new List<string>();
        var progress = new Crema.Messaging.EventGroup();
        // Registered after the window, so the window has written its line when this runs.
        progress.AddListener<PatchEventDefine.DownloadProgressUpdate>(_ => tips.Add(game.WindowText("UIWindow/Slider/txt_tips")));
        game.ConfirmWithSubmit(question);
        game.RunUntilStarted();

        Assert.Equal(["FsmCreateDownloader --> FsmDownloadFiles", "FsmDownloadFiles --> FsmPatchDone"], game.StateChanges.TakeLast(2));
        Assert.Equal(0, game.Entered<FsmClearCache>());
        Assert.True(game.Logged("GameMain started from v2"));
        Assert.Equal("2", game.Package.CurrentVersion);
        Assert.Equal([v2.Manifest.Bundles.Single(b => b.Name.StartsWith("luascriptsbyte_", StringComparison.Ordinal)).Name], game.CachedBundles());
        string mb = (scriptBytes / 1048576.0).ToString("f1", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"1/1 ({mb}MB/{mb}MB)", tips[^1]);
        Assert.Single(await server.RequestsForAsync(v2.Manifest.Bundles.Single(b => b.Name.StartsWith("luascriptsbyte_", StringComparison.Ordinal)).Name));

        // The next start runs on what was downloaded and finds nothing new.
        game.Start();
        game.RunUntilStarted();
        Assert.Equal(1, game.Entered<FsmDownloadOver>());
        Assert.True(game.Logged("GameMain started from v2"));
    }
}
