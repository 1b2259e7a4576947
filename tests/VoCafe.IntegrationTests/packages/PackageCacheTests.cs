/*
 * Follows a package's cache through updates, failures, clean-up and restarts. Each test writes
 * content, builds it and starts a package through the shared workspace, which also steps the host
 * until an operation is done. Later builds in the same test become version 2, and the tests then
 * compare the current version, the loaded text and the files on disk. RestartManager followed by
 * StartAsync stands for a new run of the game over the same cache.
 */
using Crema;
using Crema.Packages;
using VoCafe.ContentServer;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests.packages;

/// <summary>The cache across versions: the last good version survives a failed update, unused
/// files are cleaned up, and the web mode fills the cache on demand.</summary>
public sealed class PackageCacheTests : IDisposable
{
    private const string GameMain = "Assets/Resources/LuaScriptsByte/GameMain";
    private readonly PackageWorkspace ws = new();

    public void Dispose() => ws.Dispose();

    /// <summary>
    /// Demands the exact type, so a failed load, whose object is null, stops the test here.
    /// </summary>
    private static string Text(AssetHandle h) => Assert.IsType<TextAsset>(h.AssetObject, exactMatch: true).Text;

    [Fact]
    public async Task A_version_file_that_cannot_be_saved_fails_the_manifest_update_instead_of_never_finishing()
    {
        ws.WriteSampleContent("v1");
        ws.Build(offline: true);
        // The package starts on version 1 from the offline build, so this address is never
        // expected to answer.
        ContentPackage package = await ws.StartAsync(ws.HostOptions(new Uri("http://127.0.0.1:9/")));
        using ReadOnlyFolder? locked = ReadOnlyFolder.TryMake(ws.SandboxRoot, out string why);
        if (locked is null)
        {
            // A permission of the machine, not a program CI installs: skipped (with the reason) even in CI.
            Assert.Skip(why);
        }

        // The version the game already runs on: nothing to fetch, only the version file to save.
        ManifestUpdate update = package.UpdateManifestAsync("1");
        await ws.RunUntil(update, 5);

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("the version file cannot be saved", update.Error, StringComparison.Ordinal);
        // Failing to save the file must not disturb the version already in use.
        Assert.Equal("1", package.CurrentVersion);
    }

    [Fact]
    public async Task A_failed_update_leaves_the_game_on_the_last_good_version_until_every_file_verified()
    {
        ws.WriteSampleContent("v1");
        ws.Write("Data/prices.txt", "latte=12");
        ws.Build();
        await using DevTestServer server = await DevTestServer.StartAsync(ws.ServerRoot);
        ContentPackage package = await ws.StartAsync(ws.HostOptions(server.BaseAddress));
        Assert.Equal(OperationStatus.Succeeded, (await ws.UpdateAsync(package)).Status);
        Assert.Equal("1", package.CurrentVersion);

        // Version 2 changes both the scripts and the data; the data bundle cannot be fetched.
        ws.WriteSampleContent("v2");
        // Two bundles have to change, so that one can arrive while the other fails.
        ws.Write("Data/prices.txt", "latte=14");
        PackageBuildResult v2 = ws.Build();
        // Taken from the version 2 manifest because the fault is set by bundle name, and it must
        // hit the new data bundle.
        string data = v2.Manifest.Assets.Single(a => a.Path == "Data/prices").Bundle;
        server.Faults.Set(data, FaultMode.ServerError);
        PackageDownloader failed = await ws.UpdateAsync(package);
        Assert.Equal(OperationStatus.Failed, failed.Status);
        // One file did arrive: the scripts bundle. This makes the update half finished, which is
        // the state the checks below are about.
        Assert.Equal(1, failed.CurrentDownloadCount);

        // The new scripts are in the cache, but the game stays on version 1 as a whole, now and after a restart.
        Assert.Equal("1", package.CurrentVersion);
        Assert.Contains("v1", Text(package.LoadAssetSync(GameMain, typeof(TextAsset))));
        // Starting again shows that the choice of version 1 is read from disk and does not merely
        // survive in memory.
        ws.RestartManager();
        package = await ws.StartAsync(ws.HostOptions(server.BaseAddress));
        Assert.Equal("1", package.CurrentVersion);
        Assert.Contains("v1", Text(package.LoadAssetSync(GameMain, typeof(TextAsset))));
        // The version file already names the server's version (it is written before the files arrive).
        Assert.Equal("2", File.ReadAllText(package.CachedVersionFilePath!));

        // Once the server is fixed only the missing bundle is fetched, then version 2 becomes current.
        server.Faults.Clear();
        PackageDownloader retried = await ws.UpdateAsync(package);
        Assert.Equal(OperationStatus.Succeeded, retried.Status);
        // The scripts bundle from the failed attempt is reused, so the list holds the data bundle
        // alone.
        Assert.Equal([data], retried.FileNames);
        Assert.Equal("2", package.CurrentVersion);
        Assert.Contains("v2", Text(package.LoadAssetSync(GameMain, typeof(TextAsset))));
    }

    [Fact]
    public async Task Cleaning_the_cache_deletes_what_the_current_version_no_longer_uses()
    {
        ws.WriteSampleContent("v1");
        PackageBuildResult v1 = ws.Build();
        await using DevTestServer server = await DevTestServer.StartAsync(ws.ServerRoot);
        ContentPackage package = await ws.StartAsync(ws.HostOptions(server.BaseAddress));
        await ws.UpdateAsync(package);
        ws.WriteSampleContent("v2");
        PackageBuildResult v2 = ws.Build();
        await ws.UpdateAsync(package);
        string cache = ws.CacheFolder();
        // Plants a partial download of a bundle that neither version has, to show that the
        // clean-up also covers the Downloads folder.
        File.WriteAllText(Path.Combine(cache, "Downloads", "gone_0123456789abcdef.bundle.part"), "half");
        string oldScripts = v1.Manifest.Bundles.Single(b => b.Name.StartsWith("luascriptsbyte_", StringComparison.Ordinal)).Name;
        // Makes sure the old bundle is still there after the update; otherwise the clean-up would
        // have nothing to prove.
        Assert.Contains(oldScripts, ws.CachedBundles());

        CacheCleanup cleanup = package.DeleteUnusedCacheFilesAsync();
        await ws.RunUntil(cleanup);

        Assert.Equal(OperationStatus.Succeeded, cleanup.Status);
        // The three are version 1's scripts bundle, the planted partial file and version 1's
        // manifest. The checks below look at each of these places in turn.
        Assert.Equal(3, cleanup.DeletedFiles);
        Assert.Equal(v2.Manifest.Bundles.Select(b => b.Name).Order(), ws.CachedBundles().Order());
        Assert.Equal([PackageFileNames.ManifestFile("DefaultPackage", "2")], Directory.GetFiles(Path.Combine(cache, "Manifests")).Select(Path.GetFileName));
        Assert.Empty(ws.PartialFiles());
        Assert.Contains("v2", Text(package.LoadAssetSync(GameMain, typeof(TextAsset))));
    }

    [Fact]
    public async Task The_web_mode_fetches_bundles_on_first_use_and_starts_from_the_cache_when_the_server_is_gone()
    {
        ws.WriteSampleContent("web");
        // With one bundle per asset, loading one script must bring exactly one bundle into the
        // cache.
        PackageBuildResult v1 = ws.Build(grouping: BundleGrouping.ByAsset);
        string scriptBundle = v1.Manifest.FindAsset(GameMain)!.Bundle;
        AssetHandle first;
        // The block ends the server before the restart below, so the second start has to manage
        // without it.
        await using (DevTestServer server = await DevTestServer.StartAsync(ws.ServerRoot))
        {
            ContentPackage package = await ws.StartAsync(ws.WebOptions(server.BaseAddress));
            Assert.Equal("1", package.CurrentVersion);
            Assert.Empty(ws.CachedBundles());
            // A synchronous load cannot wait for a download, so it fails with an error while the
            // bundle is missing.
            Assert.Contains("not downloaded", package.LoadAssetSync(GameMain).Error);

            first = package.LoadAssetAsync(GameMain, typeof(TextAsset));
            // Requested before the first load has finished. Both handles must share one download
            // and one asset object, which the single logged request and the Same check confirm.
            AssetHandle again = package.LoadAssetAsync(GameMain, typeof(TextAsset));
            await ws.RunUntil(again);
            await ws.RunUntil(first);
            Assert.Contains("web", Text(first));
            Assert.Same(first.AssetObject, again.AssetObject);
            Assert.Equal([scriptBundle], ws.CachedBundles());
            Assert.Single(await server.RequestsForAsync(scriptBundle));
            // The manifest alone answers this, so all three scripts are listed although one bundle
            // is cached.
            Assert.Equal(3, package.GetAssetInfos("LuaScripts").Count);
        }

        ws.RestartManager();
        // Nothing is expected to answer at this address, so version and script must both come from
        // the cache filled above.
        ContentPackage offline = await ws.StartAsync(ws.WebOptions(new Uri("http://127.0.0.1:9/")));
        Assert.Equal("1", offline.CurrentVersion);
        Assert.Contains("web", Text(offline.LoadAssetSync(GameMain, typeof(TextAsset))));
    }
}
