using System.Security.Cryptography;
using Crema.Packages;

namespace VoCafe.IntegrationTests.packages;

/// <summary>
/// A full disk is a download error the patch window can show, never a crash, and leaves no
/// partial files. The cache lies on a 2 MB tmpfs; a 3 MB bundle cannot fit.
/// </summary>
public sealed class DiskFullTests : IDisposable
{
    private readonly PackageWorkspace ws = new();
    private readonly ITestOutputHelper output;

    public DiskFullTests(ITestOutputHelper output)
    {
        this.output = output;
        ws.WriteSampleContent();
        ws.Write("Blobs/big.bytes", RandomNumberGenerator.GetBytes(3 * 1024 * 1024));
        ws.Build();
    }

    public void Dispose() => ws.Dispose();

    private async Task<(ContentPackage, PackageDownloader, List<string>)> Download(PackageOptions options, DevTestServer server)
    {
        ContentPackage package = await ws.StartAsync(options);
        ManifestUpdate update = package.UpdateManifestAsync("1");
        await ws.RunUntil(update);
        PackageDownloader downloader = package.CreateDownloader(10, 3);
        var errors = new List<string>();
        downloader.OnDownloadError = (f, e) => errors.Add(e);
        downloader.BeginDownload();
        await ws.RunUntil(downloader);
        return (package, downloader, errors);
    }

    [Fact]
    public async Task Too_little_free_space_fails_the_download_before_anything_is_fetched()
    {
        using SmallDisk? disk = SmallDisk.TryMount(Path.Combine(ws.Root, "small"), 2, out string why);
        await using DevTestServer server = await DevTestServer.StartAsync(ws.ServerRoot);
        HostOptions options = ws.HostOptions(server.BaseAddress);
        if (disk is null)
        {
            // Without a mount the shortage is simulated through the free-space probe.
            output.WriteLine($"{why}; simulating a 2 MB disk with the free-space probe");
            options.FreeSpaceProbe = _ => 2 * 1024 * 1024;
        }
        else
        {
            ws.Sandbox = disk.Folder;
            options.SandboxRoot = disk.Folder;
        }

        (ContentPackage package, PackageDownloader downloader, List<string> errors) = await Download(options, server);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("disk is full", Assert.Single(errors));
        Assert.DoesNotContain(server.Server.Requests, r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.Empty(ws.PartialFiles());
        Assert.Equal("0", package.CurrentVersion);
    }

    [Fact]
    public async Task A_disk_that_fills_up_during_the_download_is_a_download_error_and_partial_files_are_removed()
    {
        using SmallDisk? disk = SmallDisk.TryMount(Path.Combine(ws.Root, "small"), 2, out string why);
        if (disk is null)
        {
            // A permission of the machine, not a program CI installs: skipped (with the reason) even in CI.
            Assert.Skip(why + "; a real full disk is needed to fail the writes");
        }
        ws.Sandbox = disk!.Folder;
        await using DevTestServer server = await DevTestServer.StartAsync(ws.ServerRoot);
        HostOptions options = ws.HostOptions(server.BaseAddress);
        options.SandboxRoot = disk.Folder;
        // The probe claims room, so the writes themselves run into the full disk.
        options.FreeSpaceProbe = _ => 1L << 40;

        (ContentPackage package, PackageDownloader downloader, List<string> errors) = await Download(options, server);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains(errors, e => e.Contains("disk is full", StringComparison.Ordinal));
        Assert.Empty(ws.PartialFiles());
        Assert.DoesNotContain(ws.CachedBundles(), b => b.StartsWith("blobs_", StringComparison.Ordinal));
        Assert.Equal("0", package.CurrentVersion);
    }
}
