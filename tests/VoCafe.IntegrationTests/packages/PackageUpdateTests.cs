/*
 * Takes a client that ships version 1 to a signed version 2 over HTTP, and checks both the
 * accepted and the refused path. The accepted path goes through version request, manifest update
 * and download in that order, then restarts the manager to show that the result persists on disk.
 * The refused path overwrites the server's manifest with a damaged one before the client starts
 * and expects version 1 to stay in use. xUnit creates the class anew for each case, so each gets
 * its own workspace, key and cache.
 */
using System.Security.Cryptography;
using System.Text;
using Crema;
using Crema.Packages;

namespace VoCafe.IntegrationTests.packages;

/// <summary>The host-mode update against real HTTP servers: the development content server and nginx.</summary>
public sealed class PackageUpdateTests : IDisposable
{
    private readonly PackageWorkspace ws = new();

    public void Dispose() => ws.Dispose();

    public static TheoryData<string> Servers => new() { "dev", "nginx" };

    /// <summary>
    /// Any kind other than "dev" gets nginx, so a new entry in Servers needs its own branch here.
    /// </summary>
    private async Task<ITestServer> Serve(string kind) =>
        kind == "dev" ? await DevTestServer.StartAsync(ws.ServerRoot) : await NginxTestServer.StartAsync(ws.ServerRoot);

    private static string Text(AssetHandle h) => Assert.IsType<TextAsset>(h.AssetObject).Text;

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task An_update_downloads_every_changed_bundle_verifies_it_and_switches_in_one_step(string kind)
    {
        ws.WriteSampleContent("v1");
        ws.Build(offline: true);
        ws.WriteSampleContent("v2");
        // Built without the offline copy, so the client still ships version 1 and can get version
        // 2 only from the server.
        PackageBuildResult v2 = ws.Build();
        await using ITestServer server = await Serve(kind);
        ContentPackage package = await ws.StartAsync(ws.HostOptions(server.BaseAddress));
        Assert.Equal("1", package.CurrentVersion);
        Assert.Contains("'v1'", Text(package.LoadAssetSync("Assets/Resources/LuaScriptsByte/GameMain", typeof(TextAsset))));

        PackageVersionRequest version = package.RequestPackageVersionAsync();
        await ws.RunUntil(version);
        Assert.Equal("2", version.PackageVersion);
        ManifestUpdate manifest = package.UpdateManifestAsync(version.PackageVersion);
        await ws.RunUntil(manifest);
        Assert.Equal(OperationStatus.Succeeded, manifest.Status);
        // After the manifest step the version file in the cache already names 2 while the running
        // package stays on 1; the switch comes only once the download has succeeded.
        Assert.Equal("1", package.CurrentVersion);
        Assert.Equal("2", File.ReadAllText(package.CachedVersionFilePath!));

        PackageDownloader downloader = package.CreateDownloader(10, 3);
        // Only the scripts changed: the data bundle ships already and is not fetched again.
        string changed = Assert.Single(downloader.FileNames);
        Assert.StartsWith("luascriptsbyte_", changed);
        Assert.Equal(v2.Manifest.FindBundle(changed)!.Size, downloader.TotalDownloadBytes);
        var progress = new List<(int, int, long, long)>();
        // The callback's order is total count, current count, total bytes, current bytes; the
        // check on the last entry below relies on it. For the one changed bundle that entry is (1,
        // 1, size, size).
        downloader.OnDownloadProgress = (tc, cc, tb, cb) => progress.Add((tc, cc, tb, cb));
        downloader.OnDownloadError = (f, e) => Assert.Fail($"{f}: {e}");
        downloader.BeginDownload();
        await ws.RunUntil(downloader);

        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.Equal((1, 1, downloader.TotalDownloadBytes, downloader.TotalDownloadBytes), progress[^1]);
        Assert.Equal("2", package.CurrentVersion);
        Assert.Contains("v2", Text(package.LoadAssetSync("Assets/Resources/LuaScriptsByte/GameMain", typeof(TextAsset))));
        // Hashes the file in the cache rather than trusting the status, so a truncated or altered
        // bundle would show here.
        Assert.Equal(v2.Manifest.FindBundle(changed)!.Sha256,
            Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(ws.CacheFolder(), "Bundles", changed)))));
        Assert.Empty(ws.PartialFiles());
        // Exactly one request in the server's record means the bundle was neither retried nor
        // fetched twice.
        Assert.Single(await server.RequestsForAsync(changed));

        // The next start runs on the downloaded version without asking the server.
        ws.RestartManager();
        // The test runs no server at this address, so reaching version 2 here must come from the
        // cache alone.
        ContentPackage again = await ws.StartAsync(ws.HostOptions(new Uri("http://127.0.0.1:9/")));
        Assert.Equal("2", again.CurrentVersion);
    }

    /// <summary>
    /// Pairs the kind of damage, which Tamper switches on, with a fragment of the error the update
    /// must report. Damage to the content or the signature shares one message; an unknown key and
    /// an unreadable envelope each have their own.
    /// </summary>
    public static TheoryData<string, string> TamperedManifests => new()
    {
        { "payload", "does not verify" },
        { "signature", "does not verify" },
        { "other key", "does not trust" },
        { "garbage", "not a signed manifest" },
    };

    [Theory]
    [MemberData(nameof(TamperedManifests))]
    public async Task A_manifest_that_fails_its_signature_check_is_refused_and_nothing_changes(string tamper, string error)
    {
        ws.WriteSampleContent("v1");
        ws.Build(offline: true);
        ws.WriteSampleContent("v2");
        PackageBuildResult v2 = ws.Build();
        byte[] envelope = File.ReadAllBytes(v2.ManifestFile);
        // Must happen before the client asks for the manifest; the file keeps its name, so the
        // request itself still succeeds and only the check can refuse it.
        File.WriteAllBytes(v2.ManifestFile, Tamper(envelope, tamper, v2.Manifest));
        await using ITestServer server = await Serve("nginx");
        ContentPackage package = await ws.StartAsync(ws.HostOptions(server.BaseAddress));

        ManifestUpdate update = package.UpdateManifestAsync("2");
        await ws.RunUntil(update);

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(error, update.Error);
        Assert.Equal("1", package.CurrentVersion);
        Assert.Null(package.PendingVersion);
        Assert.False(File.Exists(Path.Combine(ws.CacheFolder(), "Manifests", Path.GetFileName(v2.ManifestFile))));
        // With the update refused, a downloader has only version 1 to work from, and all of that
        // ships with the client.
        Assert.Empty(package.CreateDownloader().FileNames);
    }

    /// <summary>
    /// Returns the bytes to serve in place of the envelope. The "payload" case also changes the
    /// manifest object passed in, so the caller's build result no longer matches what was built;
    /// the test afterwards uses only its file name.
    /// </summary>
    private static byte[] Tamper(byte[] envelope, string how, PackageManifest manifest)
    {
        string json = Encoding.UTF8.GetString(envelope);
        var doc = System.Text.Json.Nodes.JsonNode.Parse(json)!;
        switch (how)
        {
            case "payload":
                // A changed hash lets an attacker's bundle through, unless the signature catches it.
                manifest.Bundles[0].Sha256 = new string('0', 64);
                doc["manifest"] = Convert.ToBase64String(manifest.ToJson());
                break;
            case "signature":
                byte[] sig = Convert.FromBase64String(doc["signature"]!.GetValue<string>());
                // Flipping one bit keeps the length and the Base64 form valid, so the envelope
                // still parses and the failure comes from verification.
                sig[5] ^= 1;
                doc["signature"] = Convert.ToBase64String(sig);
                break;
            case "other key":
                using (var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    // Signs the unchanged manifest correctly with a key the workspace never added
                    // to its trust, so the key is the only thing wrong.
                    return SignedManifest.Sign(manifest, stranger);
                }
            default:
                // Reached by "garbage" and by any unlisted name: a web page served where the
                // envelope should be.
                return Encoding.UTF8.GetBytes("<html>captive portal</html>");
        }
        return Encoding.UTF8.GetBytes(doc.ToJsonString());
    }
}
