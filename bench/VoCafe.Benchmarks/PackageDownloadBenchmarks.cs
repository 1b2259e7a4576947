using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Packages;

namespace VoCafe.Benchmarks;

/// <summary>
/// The package downloader fetching a 200-bundle package (200 × 128 KB) from nginx on loopback,
/// ten files at once, each written to a temporary name, hashed, flushed to disk and moved into
/// the cache; against curl fetching the same 200 files ten at once in the same run (the floor:
/// no hashing, no flush). Needs nginx and curl.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 20)]
public class PackageDownloadBenchmarks
{
    private const int Files = 200;
    private const int FileSize = 128 * 1024;
    private string root = null!;
    private BenchNginx nginx = null!;
    private HeadlessHost host = null!;
    private ContentPackage package = null!;
    private PackageTrust trust = null!;
    private string[] urls = null!;
    private string curlConfig = null!;
    private string curlOut = null!;
    private int run;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        root = Path.Combine(Path.GetTempPath(), "vocafe-bench-dl-" + Guid.NewGuid().ToString("N")[..8]);
        string content = Path.Combine(root, "content");
        for (int i = 0; i < Files; i++)
        {
            string file = Path.Combine(content, "Data", $"blob{i:000}.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, RandomNumberGenerator.GetBytes(FileSize));
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        trust = new PackageTrust();
        trust.AddPublicKey(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        string versionFolder = Path.Combine(root, "server", "CDN", "PC", "1.0.0");
        PackageBuildResult built = PackageBuilder.Build(new PackageBuildOptions
        {
            ContentFolder = content,
            OutputFolder = versionFolder,
            SigningKey = key,
            Grouping = BundleGrouping.ByAsset,
        });
        if (built.Manifest.Bundles.Count != Files)
        {
            throw new InvalidOperationException($"expected {Files} bundles, built {built.Manifest.Bundles.Count}");
        }
        nginx = new BenchNginx(Path.Combine(root, "server"));
        urls = built.Manifest.Bundles.Select(b => $"{nginx.BaseAddress}CDN/PC/1.0.0/{b.Name}").ToArray();
        curlOut = Path.Combine(root, "curl");
        curlConfig = Path.Combine(root, "curl.conf");
        host = new HeadlessHost();
    }

    [IterationSetup(Target = nameof(PackageDownloader))]
    public void PrepareDownloader()
    {
        PackageSystem.Destroy();
        PackageSystem.Initialize(host.World);
        package = PackageSystem.CreatePackage("DefaultPackage");
        var options = new HostOptions
        {
            Trust = trust,
            SandboxRoot = Path.Combine(root, "sandbox", (run++).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            BuiltinRoot = Path.Combine(root, "none"),
            DefaultHostServer = nginx.BaseAddress + "CDN/PC/1.0.0",
        };
        Wait(package.InitializeAsync(options));
        Wait(package.UpdateManifestAsync("1"));
    }

    [IterationSetup(Target = nameof(Curl))]
    public void PrepareCurl()
    {
        if (Directory.Exists(curlOut))
        {
            Directory.Delete(curlOut, recursive: true);
        }
        Directory.CreateDirectory(curlOut);
        File.WriteAllLines(curlConfig, urls.SelectMany((u, i) => new[] { $"url = \"{u}\"", $"output = \"{curlOut}/f{i}\"" }));
    }

    [Benchmark(Baseline = true, Description = "curl, 10 at once")]
    public void Curl()
    {
        using Process curl = Process.Start(new ProcessStartInfo("curl", ["--silent", "--fail", "--parallel", "--parallel-max", "10", "--config", curlConfig]) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
        }
    }

    [Benchmark(Description = "package downloader, 10 at once")]
    public void PackageDownloader()
    {
        Crema.Packages.PackageDownloader downloader = package.CreateDownloader(10, 3);
        downloader.BeginDownload();
        Wait(downloader);
        if (downloader.Status != OperationStatus.Succeeded || package.CurrentVersion != "1")
        {
            throw new InvalidOperationException(downloader.Error);
        }
    }

    /// <summary>Runs frames, as the game would, until the operation is done.</summary>
    private void Wait(Crema.AsyncOperation op)
    {
        while (!op.IsDone)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        nginx.Dispose();
        Directory.Delete(root, recursive: true);
    }
}
