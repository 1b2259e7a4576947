/*
 * Builds a package with one large random blob, serves it and checks how the downloader copes with
 * damaged, cut and refused answers. The constructor builds the content; a test then starts a
 * server and arms a fault or a proxy cut, or damages the served file, before it calls Download,
 * which returns only when the transfer is over. The outcome is read from the downloader's status
 * and errors, the cache folder and the server's request log.
 */
using System.Security.Cryptography;
using Crema.Packages;
using VoCafe.ContentServer;

namespace VoCafe.IntegrationTests.packages;

/// <summary>Downloads through a misbehaving server: wrong, short, stalled and refused answers, and
/// transfers broken half-way, against the development server and nginx.</summary>
public sealed class DownloadFaultTests : IDisposable
{
    /// <summary>
    /// Must stay well above the 100,000 bytes after which the proxy cuts. The content is random, so
    /// compression could not shrink it below that.
    /// </summary>
    private const int BlobSize = 300_000;
    private readonly PackageWorkspace ws = new();
    private readonly PackageBuildResult build;
    private readonly string blobBundle;

    public DownloadFaultTests()
    {
        ws.WriteSampleContent();
        ws.Write("Blobs/blob.bytes", RandomNumberGenerator.GetBytes(BlobSize));
        build = ws.Build();
        // The bundle name comes from the manifest and serves as fault key, proxy filter and log
        // filter alike.
        blobBundle = build.Manifest.Assets.Single(a => a.Path == "Blobs/blob").Bundle;
    }

    public void Dispose() => ws.Dispose();

    /// <summary>
    /// Any kind other than "dev" starts nginx.
    /// </summary>
    private async Task<ITestServer> Serve(string kind) =>
        kind == "dev" ? await DevTestServer.StartAsync(ws.ServerRoot) : await NginxTestServer.StartAsync(ws.ServerRoot);

    /// <summary>
    /// Runs the manifest update and then the download to their ends. Only the update is asserted
    /// here, so that a failure there is not mistaken for the fault under test; the download may
    /// fail, and its status is left to the caller.
    /// </summary>
    private async Task<(ContentPackage Package, PackageDownloader Downloader, List<string> Errors)> Download(Uri server)
    {
        ContentPackage package = await ws.StartAsync(ws.HostOptions(server));
        ManifestUpdate update = package.UpdateManifestAsync(build.Version);
        await ws.RunUntil(update);
        Assert.Equal(OperationStatus.Succeeded, update.Status);
        // The expected request counts rest on the 3: one first try plus three retries makes at
        // most 4 requests per bundle.
        PackageDownloader downloader = package.CreateDownloader(10, 3);
        var errors = new List<string>();
        downloader.OnDownloadError = (file, error) => errors.Add(file + ": " + error);
        downloader.BeginDownload();
        await ws.RunUntil(downloader);
        return (package, downloader, errors);
    }

    private bool BlobIsCached => ws.CachedBundles().Contains(blobBundle);

    /// <summary>
    /// A fault that happens n times costs n + 1 requests, so three server errors still succeed on
    /// the fourth and last try. With -1 the fault hits every try and the download fails after 4.
    /// </summary>
    public static TheoryData<FaultMode, int, bool, int> Faults => new()
    {
        // mode, times it happens, download succeeds, requests of the bundle
        { FaultMode.Corrupt, 2, true, 3 },
        { FaultMode.Corrupt, -1, false, 4 },
        { FaultMode.Truncate, 1, true, 2 },
        { FaultMode.Truncate, -1, false, 4 },
        { FaultMode.ServerError, 3, true, 4 },
        { FaultMode.ServerError, -1, false, 4 },
        { FaultMode.Refuse, 2, true, 3 },
        { FaultMode.Stall, 1, true, 2 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_bad_answer_is_retried_and_a_bad_file_never_enters_the_cache(FaultMode mode, int times, bool succeeds, int requests)
    {
        await using DevTestServer server = await DevTestServer.StartAsync(ws.ServerRoot);
        server.Faults.Set(blobBundle, mode, times);

        (ContentPackage package, PackageDownloader downloader, List<string> errors) = await Download(server.BaseAddress);

        Assert.Equal(requests, (await server.RequestsForAsync(blobBundle)).Count);
        Assert.Equal(succeeds, downloader.Status == OperationStatus.Succeeded);
        Assert.Equal(succeeds, BlobIsCached);
        // The version moves on only after a complete download; a failed one leaves it at "0".
        Assert.Equal(succeeds ? build.Version : "0", package.CurrentVersion);
        if (succeeds)
        {
            // Failed tries that a later retry makes good are not reported as errors.
            Assert.Empty(errors);
            byte[] cached = File.ReadAllBytes(Path.Combine(ws.CacheFolder(), "Bundles", blobBundle));
            Assert.Equal(build.Manifest.FindBundle(blobBundle)!.Sha256, Convert.ToHexStringLower(SHA256.HashData(cached)));
        }
        else
        {
            // Four failed tries still give one error, not one per try.
            Assert.StartsWith(blobBundle + ": ", Assert.Single(errors));
            Assert.Equal(downloader.Error, Assert.Single(errors)[(blobBundle.Length + 2)..]);
        }
        if (mode == FaultMode.Truncate)
        {
            // Each cut answer carried part of its body: a transfer broken half-way, not a refusal.
            Assert.All((await server.RequestsForAsync(blobBundle)).Take(times < 0 ? requests : times), r => Assert.InRange(r.BodyBytes, 1, build.Manifest.FindBundle(blobBundle)!.Size - 1));
        }
        if (mode == FaultMode.Corrupt)
        {
            // Damaged bytes cannot be resumed from: nothing of them is kept.
            Assert.Empty(ws.PartialFiles());
        }
    }

    [Theory]
    [InlineData("corrupted")]
    [InlineData("truncated")]
    public async Task A_damaged_copy_on_a_plain_server_is_retried_and_never_enters_the_cache(string damage)
    {
        // The copy is damaged after the build, so the manifest still holds the size and hash of
        // the good file.
        string file = ws.ServerFile(blobBundle);
        byte[] bytes = File.ReadAllBytes(file);
        if (damage == "corrupted")
        {
            // One flipped bit keeps the length, so only the hash can reveal it.
            bytes[bytes.Length / 2] ^= 0x01;
        }
        else
        {
            // The server announces the shorter length correctly, so the HTTP transfer looks
            // complete and only the size in the manifest shows the loss.
            bytes = bytes[..(bytes.Length - 1000)];
        }
        File.WriteAllBytes(file, bytes);
        await using ITestServer server = await Serve("nginx");

        (ContentPackage package, PackageDownloader downloader, List<string> errors) = await Download(server.BaseAddress);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // Every try gets the same bad copy, so all four are used up.
        Assert.Equal(4, (await server.RequestsForAsync(blobBundle)).Count);
        Assert.Contains(damage == "corrupted" ? "SHA-256" : "the manifest says", Assert.Single(errors));
        Assert.False(BlobIsCached);
        Assert.Empty(ws.PartialFiles());
        Assert.Equal("0", package.CurrentVersion);
    }

    [Fact]
    public async Task A_truncated_answer_resumes_where_it_broke()
    {
        await using DevTestServer server = await DevTestServer.StartAsync(ws.ServerRoot);
        server.Faults.Set(blobBundle, FaultMode.Truncate, 1);
        long size = build.Manifest.FindBundle(blobBundle)!.Size;

        await Download(server.BaseAddress);

        IReadOnlyList<LoggedRequest> r = await server.RequestsForAsync(blobBundle);
        Assert.Equal(2, r.Count);
        // The server wrote half; what reached the client before the connection dropped is where it resumes.
        long resumedAt = ResumePoint(r[1]);
        // The client cannot resume beyond what was sent, but may resume earlier if some bytes were
        // lost with the connection.
        Assert.InRange(resumedAt, 1, r[0].BodyBytes);
        Assert.Equal(206, r[1].Status);
        // The two parts must meet exactly: a bundle of 300,500 bytes resumed at 150,000 leaves
        // 150,500 to send.
        Assert.Equal(size - resumedAt, r[1].BodyBytes);
        Assert.True(BlobIsCached);
    }

    public static TheoryData<string> Servers => new() { "dev", "nginx" };

    /// <summary>
    /// Accepts only an open-ended range and returns its start: "bytes=98304-" gives 98304.
    /// </summary>
    private static long ResumePoint(LoggedRequest r)
    {
        Assert.NotNull(r.Range);
        Assert.Matches("^bytes=[0-9]+-$", r.Range);
        return long.Parse(r.Range!["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_broken_transfer_resumes_and_fetches_only_the_missing_bytes(string kind)
    {
        await using ITestServer server = await Serve(kind);
        await using var proxy = new CuttingProxy(server.BaseAddress);
        // The count includes the response headers, so somewhat fewer than 100,000 body bytes get
        // through; the range check below is therefore an upper bound.
        proxy.CutNext(blobBundle, 100_000);
        long size = build.Manifest.FindBundle(blobBundle)!.Size;

        (_, PackageDownloader downloader, _) = await Download(proxy.BaseAddress);

        Assert.True(proxy.HasCut);
        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        // Read from the real server, not the proxy, so it shows what was asked for behind the cut.
        IReadOnlyList<LoggedRequest> r = await server.RequestsForAsync(blobBundle);
        Assert.Equal(2, r.Count);
        Assert.NotNull(r[1].IfRange);
        long resumedAt = ResumePoint(r[1]);
        Assert.InRange(resumedAt, 1, 100_000);
        Assert.Equal(206, r[1].Status);
        Assert.Equal(size - resumedAt, r[1].BodyBytes);
        Assert.True(BlobIsCached);
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_copy_that_changed_on_the_server_between_tries_is_fetched_again_from_the_start(string kind)
    {
        // The server first holds a damaged copy; it is replaced after the first try broke off.
        // Resuming onto the old bytes would mix both copies, so the If-Range guard must restart it.
        string file = ws.ServerFile(blobBundle);
        byte[] good = File.ReadAllBytes(file);
        byte[] bad = (byte[])good.Clone();
        // Byte 1000 lies well before the cut, so the partial file already holds the damage. The
        // length stays the same, so a size check could not tell the copies apart.
        bad[1000] ^= 0xFF;
        File.WriteAllBytes(file, bad);
        await using ITestServer server = await Serve(kind);
        await using var proxy = new CuttingProxy(server.BaseAddress);
        // The proxy runs this before it drops the connection, so the good copy is in place by the
        // time the client notices the break and retries.
        proxy.CutNext(blobBundle, 100_000, () =>
        {
            File.WriteAllBytes(file, good);
            // Both copies have the same length and may be written within one second, the
            // resolution of Last-Modified. The shifted time makes sure they look different to the
            // If-Range check.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(5));
        });

        (_, PackageDownloader downloader, _) = await Download(proxy.BaseAddress);

        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        IReadOnlyList<LoggedRequest> r = await server.RequestsForAsync(blobBundle);
        Assert.Equal(2, r.Count);
        Assert.NotNull(r[1].IfRange);
        // A 200 with the full length, not a 206, shows that the range was refused and the file
        // sent whole; this happens within the second request and costs no third.
        Assert.Equal(200, r[1].Status);
        Assert.Equal(good.Length, r[1].BodyBytes);
        Assert.True(BlobIsCached);
    }
}
