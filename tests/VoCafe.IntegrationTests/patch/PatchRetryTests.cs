/*
 * Breaks one stage of the update at a time, by server fault, missing file, failing loader or
 * unwritable data folder, and drives the game through the recovery. The tests share one path:
 * build v1 as shipped and v2 as served, put the fault in place, step frames until the box appears,
 * confirm it, and follow the update to the start of v2. Counts of entered states then show which
 * step was repeated. Server and disk faults have to be removed before the box is confirmed, since
 * the retry meets whatever is there at that moment.
 */
using Crema.Packages;
using Engine.Runtime;
using VoCafe.Testing;
using Vo;
using VoCafe.IntegrationTests.packages;

namespace VoCafe.IntegrationTests.patch;

/// <summary>Every failure of the update waits in a box; only the player's confirmation runs the
/// failed step again, and the update then goes on to the game.</summary>
public sealed class PatchRetryTests : PatchTestBase
{
    private const string VersionFile = "PackageManifest_DefaultPackage.version";
    private const string ManifestFile = "PackageManifest_DefaultPackage_2.manifest";

    /// <summary>
    /// The 500 and stall rows need the dev server, because PatchServers.Break sets those through
    /// its fault table; the nginx rows have the file moved away instead. The 3 s in the stall row
    /// is the RequestTimeoutSeconds that PatchGame.Start configures, so the two must change
    /// together.
    /// </summary>
    public static TheoryData<string, string, string, string> Failures => new()
    {
        // server, file that fails, how, what the log says about it
        { "dev", "version", "500", "HTTP 500" },
        { "dev", "version", "stall", "no complete answer within 3 s" },
        { "dev", "manifest", "500", "HTTP 500" },
        { "dev", "bundle", "500", "try 4 of 4 failed" },
        { "nginx", "version", "missing", "HTTP 404" },
        { "nginx", "manifest", "missing", "HTTP 404" },
        { "nginx", "bundle", "missing", "try 4 of 4 failed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_step_shows_the_network_box_and_runs_again_only_when_confirmed(string kind, string step, string how, string logged)
    {
        PatchServers.WriteScripts(ws, "v1");
        ws.Build(offline: true);
        PatchServers.WriteScripts(ws, "v2");
        PackageBuildResult v2 = ws.Build();
        string bundle = v2.Manifest.Bundles.Single(b => b.Name.StartsWith("luascriptsbyte_", StringComparison.Ordinal)).Name;
        await using ITestServer server = await PatchServers.Serve(ws, kind);
        game.PatchPath = PatchServers.PatchPath(server);
        Action heal = PatchServers.Break(ws, server, step switch { "version" => VersionFile, "manifest" => ManifestFile, _ => bundle }, how);

        game.Start();
        if (step == "bundle")
        {
            // Bundles are fetched only after the player agrees to the download, so this row has to
            // pass the question before it can fail; version and manifest fail ahead of it.
            game.ConfirmWithSubmit(game.WaitForBox(string.Format(PatchWindow.PatchMessage, "0.1")));
        }
        PatchWindow.MessageBox box = game.WaitForBox(PatchWindow.VersionErrorMessage);
        Type failed = step switch { "version" => typeof(FsmUpdateVersion), "manifest" => typeof(FsmUpdateManifest), _ => typeof(FsmDownloadFiles) };
        Assert.Equal(failed, game.Patch.Machine!.CurrentNodeType);
        Assert.True(game.Logged(logged), $"the log names the failure ({logged})");
        // Nothing retries on its own, and nothing skips the update.
        for (int i = 0; i < 30; i++)
        {
            game.Host.Step(0.1);
        }
        Assert.Equal(failed, game.Patch.Machine!.CurrentNodeType);
        Assert.Equal(0, game.Started);

        heal();
        game.ConfirmWithSubmit(box);
        // The update goes on to the download question (after a failed file the retry counts the
        // missing files again and asks once more).
        game.ConfirmWithSubmit(game.WaitForBox(string.Format(PatchWindow.PatchMessage, "0.1")));
        game.RunUntilStarted();

        Assert.Equal(1, game.Started);
        Assert.Equal("2", game.Package.CurrentVersion);
        Assert.True(game.Logged("GameMain started from v2"));
        // A failed version or manifest step is entered twice and the other counted states once. A
        // failed bundle differs: its retry re-enters FsmCreateDownloader, not the version or
        // manifest step, so its three counts are 1, 1 and 2.
        Assert.Equal(step == "version" ? 2 : 1, game.Entered<FsmUpdateVersion>());
        Assert.Equal(step == "manifest" ? 2 : 1, game.Entered<FsmUpdateManifest>());
        Assert.Equal(step == "bundle" ? 2 : 1, game.Entered<FsmCreateDownloader>());
    }

    [Theory]
    [MemberData(nameof(PatchServers.Kinds), MemberType = typeof(PatchServers))]
    public async Task Two_failed_files_show_two_boxes_but_confirming_both_retries_once(string kind)
    {
        PatchServers.WriteScripts(ws, "v1");
        // Grouping by asset gives GameMain and HotfixMain a bundle each, which is what makes two
        // separate failures possible.
        ws.Build(offline: true, grouping: BundleGrouping.ByAsset);
        PatchServers.WriteScripts(ws, "v2");
        // WriteScripts writes the same HotfixMain for either version, so the trailing Lua comment
        // is what makes its v2 bundle differ from the shipped one and need a download.
        ws.Write("LuaScriptsByte/HotfixMain.lua", "HotfixMain = {}\nfunction HotfixMain.StartHotfix() end\nreturn HotfixMain -- v2");
        PackageBuildResult v2 = ws.Build(grouping: BundleGrouping.ByAsset);
        await using ITestServer server = await PatchServers.Serve(ws, kind);
        game.PatchPath = PatchServers.PatchPath(server);
        string[] scripts = v2.Manifest.Bundles.Select(b => b.Name).Where(n => n.StartsWith("luascriptsbyte_", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, scripts.Length);
        Action[] heal = scripts.Select(s => PatchServers.Break(ws, server, s, "missing")).ToArray();

        game.Start();
        game.ConfirmWithSubmit(game.WaitForBox(string.Format(PatchWindow.PatchMessage, "0.1")));
        game.RunUntil(() => game.VisibleBoxes().Length == 2, "a box for each failed file");
        foreach (Action h in heal)
        {
            h();
        }
        foreach (PatchWindow.MessageBox box in game.VisibleBoxes().Reverse())
        {
            // Called directly rather than through Enter, with no frame between the two clicks. The
            // first answer moves the update to FsmCreateDownloader, so the second arrives in the
            // wrong state and is logged as ignored.
            box.OnClickYes();
        }
        game.ConfirmWithSubmit(game.WaitForBox(string.Format(PatchWindow.PatchMessage, "0.1")));
        game.RunUntilStarted();

        Assert.Equal(2, game.Entered<FsmCreateDownloader>());
        Assert.Equal(2, game.Entered<FsmDownloadFiles>());
        Assert.Equal(1, game.Started);
        Assert.True(game.Logged("UserTryDownloadWebFiles answers FsmDownloadFiles, but the update is in FsmCreateDownloader; ignored"));
        Assert.Empty(game.VisibleBoxes());
    }
    /// <summary>The host loader on a disk whose shipped files cannot be read the first time (a card still mounting).</summary>
    private sealed class FirstStartFailsLoader : PkAssetLoaderBase
    {
        private readonly PkAssetHostLoader host = new();

        public int Attempts { get; private set; }

        /// <summary>
        /// The counter rises before the comparison, so call 1 throws and call 2 onwards passes to
        /// the real host loader.
        /// </summary>
        public override PackageOptions CreateInitParams() =>
            ++Attempts == 1 ? throw new IOException("the shipped files are not readable yet") : host.CreateInitParams();
    }

    [Fact]
    public async Task A_package_that_did_not_start_is_started_again_when_the_player_retries()
    {
        await using ITestServer server = await ServeVersion2("dev");
        var loader = new FirstStartFailsLoader();
        game.Start();
        // Added after Start, because Start builds the new world, and before its first frame is
        // stepped. The factory hands out the same loader each time, so Attempts adds up across the
        // retry; other modes get null.
        game.Host.World.Services.Add(new GameCoreOptions { LoaderFactory = mode => mode == ELoadType.HostBundle ? loader : null });
        PatchWindow.MessageBox box = game.WaitForBox("Failed to initialize package !");
        Assert.True(game.Logged("the shipped files are not readable yet"));

        game.ConfirmWithSubmit(box);
        game.ConfirmWithSubmit(game.WaitForBox(string.Format(PatchWindow.PatchMessage, "0.1")));
        game.RunUntilStarted();

        Assert.Equal(2, loader.Attempts);
        Assert.Equal("2", game.Package.CurrentVersion);
        Assert.True(game.Logged("GameMain started from v2"));
        // The first three moves show the detour: the failed start leads to FsmInitialize, the
        // retry returns to FsmPatchPrepare, and that state runs again before the version step.
        Assert.Equal(["FsmPatchPrepare --> FsmInitialize", "FsmInitialize --> FsmPatchPrepare", "FsmPatchPrepare --> FsmUpdateVersion"], game.StateChanges.Take(3));
    }

    /// <summary>A data folder on a 4 MB disk that a filler file has filled; removing the filler makes room.</summary>
    private sealed class FullDisk(SmallDisk disk) : IDisposable
    {
        private string Filler => Path.Combine(disk.Folder, "filler.bin");

        /// <summary>
        /// Returns null, with the reason in why, when the small disk cannot be mounted; otherwise
        /// the disk comes back already full and the caller has to dispose it.
        /// </summary>
        public static FullDisk? TryMake(string folder, out string why)
        {
            SmallDisk? disk = SmallDisk.TryMount(folder, 4, out why);
            if (disk is null)
            {
                return null;
            }
            var full = new FullDisk(disk);
            using var filler = new FileStream(full.Filler, FileMode.Create);
            try
            {
                while (true)
                {
                    // The loop ends only through an exception. Blocks of 64 KiB fill 4 MB in about
                    // 64 writes, and the Flush makes a lack of space surface here instead of
                    // staying in the stream's buffer.
                    filler.Write(new byte[64 * 1024]);
                    filler.Flush();
                }
            }
            catch (IOException)
            {
                // Full.
            }
            return full;
        }

        public void MakeRoom() => File.Delete(Filler);

        public void Dispose() => disk.Dispose();
    }

    [Theory]
    [InlineData("read-only")]
    [InlineData("full")]
    public async Task A_data_folder_that_takes_no_writes_shows_the_box_of_the_step_it_stops_and_the_retry_goes_on_once_it_does(string how)
    {
        await using ITestServer server = await ServeVersion2("dev");
        // The same path that PatchGame.Start sets as UserDataPaths.Override, so the obstacle sits
        // where the game writes.
        string folder = Path.Combine(ws.Root, "userdata");
        string why = string.Empty;
        ReadOnlyFolder? locked = how == "read-only" ? ReadOnlyFolder.TryMake(folder, out why) : null;
        FullDisk? full = how == "full" ? FullDisk.TryMake(folder, out why) : null;
        // Assert.Skip throws, so past this check exactly one of the two is set and the ?. calls
        // below reach only that one.
        if (locked is null && full is null)
        {
            // A permission of the machine, not a program CI installs: skipped (with the reason) even in CI.
            Assert.Skip(why);
        }
        try
        {
            game.Start();
            PatchWindow.MessageBox box = game.WaitForBox(PatchWindow.VersionErrorMessage);
            Assert.Equal(typeof(FsmUpdateVersion), game.Patch.Machine!.CurrentNodeType);
            Assert.True(game.Logged("FsmUpdateVersion: the update step failed"), "the log names the step and the fault");
            locked?.Dispose();
            full?.MakeRoom();

            game.ConfirmWithSubmit(box);
            game.ConfirmWithSubmit(game.WaitForBox(string.Format(PatchWindow.PatchMessage, "0.1")));
            game.RunUntilStarted();

            Assert.Equal("2", game.Package.CurrentVersion);
            Assert.Equal(2, game.Entered<FsmUpdateVersion>());
        }
        finally
        {
            // The game lets go of its files in the folder before the disk goes.
            game.Dispose();
            locked?.Dispose();
            full?.Dispose();
        }
    }
}
