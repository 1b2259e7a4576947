/*
 * Checks which package version the update chooses, fetches and ends up running. Each test builds
 * shipped and server content, steps the game, and compares records that can disagree: the labels
 * in the window, Patch.PackageVersion, the cached version file and Package.CurrentVersion. Two of
 * the tests start the game twice on the same user data, so what the first run saved is input to
 * the second.
 */
using Crema.Packages;
using Vo;
using VoCafe.IntegrationTests.packages;

namespace VoCafe.IntegrationTests.patch;

/// <summary>Which version the update goes for: the check of the server's version against the
/// installed one, and the version file that is written before the manifest is fetched.</summary>
public sealed class PatchVersionTests : PatchTestBase
{
    /// <summary>
    /// With checking on, a server version of abc gives the chosen version 0, and the installed 15
    /// stays. The chosen version is not always the one that runs: the first row picks 12 while the
    /// package remains at 15.
    /// </summary>
    public static TheoryData<string, string, bool, string> VersionRules => new()
    {
        // server, server version, check enabled, version chosen
        { "dev", "12", true, "12" },
        { "nginx", "12", true, "12" },
        { "dev", "12", false, "12" },
        { "nginx", "12", false, "12" },
        { "dev", "abc", true, "0" },
        { "nginx", "abc", true, "0" },
    };

    [Theory]
    [MemberData(nameof(VersionRules))]
    public async Task Installed_content_newer_than_the_server_is_kept_when_checking_is_on(string kind, string serverVersion, bool check, string chosen)
    {
        PatchServers.WriteScripts(ws, "v15");
        ws.Build(offline: true, version: "15");
        // Both builds hold the same scripts and data and differ in version only. The test confirms
        // no box, so it depends on the update finding nothing to download.
        ws.Build(version: serverVersion);
        await using ITestServer server = await PatchServers.Serve(ws, kind);
        game.PatchPath = PatchServers.PatchPath(server);
        game.CheckServerVersion = check;

        game.Start();
        game.RunUntilStarted();

        Assert.Equal(chosen, game.Patch.PackageVersion);
        Assert.Equal("当前版本号：15", game.WindowText("UIWindow/curVersion"));
        Assert.Equal($"服务器版本号：{serverVersion}", game.WindowText("UIWindow/serverVersion"));
        IReadOnlyList<LoggedRequest> manifestRequests = await server.RequestsForAsync($"PackageManifest_DefaultPackage_{serverVersion}.manifest");
        if (check)
        {
            // The whole list is compared, so a visit to the manifest or download states would fail
            // the test.
            Assert.Equal(["FsmPatchPrepare --> FsmUpdateVersion", "FsmUpdateVersion --> FsmPatchDone"], game.StateChanges);
            Assert.Empty(manifestRequests);
            Assert.Equal("15", game.Package.CurrentVersion);
        }
        else
        {
            Assert.Equal(1, game.Entered<FsmUpdateManifest>());
            Assert.Single(manifestRequests);
            Assert.Equal(serverVersion, game.Package.CurrentVersion);
        }
        Assert.Equal(1, game.Started);
    }

    [Theory]
    [MemberData(nameof(PatchServers.Kinds), MemberType = typeof(PatchServers))]
    public async Task The_server_version_is_saved_before_the_manifest_so_a_failed_update_still_reports_it_next_start(string kind)
    {
        await using ITestServer server = await ServeVersion2(kind);
        Action heal = PatchServers.Break(ws, server, "PackageManifest_DefaultPackage_2.manifest", "missing");

        game.Start();
        game.WaitForBox(PatchWindow.VersionErrorMessage);
        Assert.Equal("当前版本号：1", game.WindowText("UIWindow/curVersion"));
        Assert.Equal("2", File.ReadAllText(game.Package.CachedVersionFilePath!).Trim());

        // The player closes the game at the box; the next start reads the saved version.
        game.Start();
        game.WaitForBox(PatchWindow.VersionErrorMessage);
        // The label follows the version file saved by the failed run, while the package itself is
        // still at version 1.
        Assert.Equal("当前版本号：2", game.WindowText("UIWindow/curVersion"));
        Assert.Equal("1", game.Package.CurrentVersion);

        heal();
        game.ConfirmWithSubmit(game.VisibleBoxes().Single());
        game.ConfirmWithSubmit(game.WaitForBox(string.Format(PatchWindow.PatchMessage, "0.1")));
        game.RunUntilStarted();
        Assert.Equal("2", game.Package.CurrentVersion);
        Assert.True(game.Logged("GameMain started from v2"));
    }
    [Theory]
    [MemberData(nameof(PatchServers.Kinds), MemberType = typeof(PatchServers))]
    public async Task A_version_the_server_named_but_never_delivered_does_not_count_as_installed(string kind)
    {
        await using ITestServer server = await ServeVersion2(kind);
        game.CheckServerVersion = true;
        string versionFile = ws.ServerFile("PackageManifest_DefaultPackage.version");
        string published = File.ReadAllText(versionFile);
        // A bad server answer: a version with no manifest behind it.
        File.WriteAllText(versionFile, "999");

        game.Start();
        game.WaitForBox(PatchWindow.VersionErrorMessage);
        Assert.Equal("999", File.ReadAllText(game.Package.CachedVersionFilePath!).Trim());

        // The server is mended; the next start updates to what it really offers.
        File.WriteAllText(versionFile, published);
        game.Start();
        // Waits for either outcome, so that a wrongly skipped update fails at the next assertion
        // instead of as a time-out. The null check comes first because Window, which VisibleBoxes
        // uses, throws when no window is up.
        game.RunUntil(() => game.Started > 0 || (AppStartUp.Instance.PatchWindow is not null && game.VisibleBoxes().Length > 0), "the download question");
        Assert.True(game.Started == 0, "the game started on the shipped version without updating");
        game.ConfirmWithSubmit(game.WaitForBox(string.Format(PatchWindow.PatchMessage, "0.1")));
        game.RunUntilStarted();

        // The label still shows the saved 999, yet the update went on to 2. Had the saved number
        // counted as installed, 999 would have outranked the server's 2 and the check would have
        // skipped the update.
        Assert.Equal("当前版本号：999", game.WindowText("UIWindow/curVersion"));
        Assert.Equal("2", game.Patch.PackageVersion);
        Assert.Equal("2", game.Package.CurrentVersion);
        Assert.True(game.Logged("GameMain started from v2"));
    }
}
