using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Packages;

namespace VoCafe.Benchmarks;

/// <summary>
/// The package downloader fetching a 200-bundle package (200 × 128 KB) from nginx on loopback,
/// ten files at once, each written to a temporary name, hashed while it streams, moved into the
/// cache, all flushed to disk, then the version committed; against curl fetching the same 200
/// files ten at once in the same run (the floor: no hashing, no flush), and curl followed by
/// sha256sum and sync of the same files (the same guarantees done by the tools). Each curl figure
/// has its process start removed: the same command fetching one file is measured too, and the
/// "vs ..." columns compare against the 200-file time less the one-file time. Needs nginx and curl;
/// without them the setup throws.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 20)]
[MemoryDiagnoser]
[Config(typeof(StartupRemovedConfig))]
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
    private string curlOneConfig = null!;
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
        curlOneConfig = Path.Combine(root, "curl-one.conf");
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

    [IterationSetup(Targets = [nameof(Curl), nameof(CurlOneFile), nameof(CurlHashSync), nameof(CurlHashSyncOneFile)])]
    public void PrepareCurl()
    {
        if (Directory.Exists(curlOut))
        {
            Directory.Delete(curlOut, recursive: true);
        }
        Directory.CreateDirectory(curlOut);
        File.WriteAllLines(curlConfig, urls.SelectMany((u, i) => new[] { $"url = \"{u}\"", $"output = \"{curlOut}/f{i}\"" }));
        File.WriteAllLines(curlOneConfig, [$"url = \"{urls[0]}\"", $"output = \"{curlOut}/f0\""]);
    }

    [Benchmark(Baseline = true, Description = "curl, 10 at once")]
    public void Curl() => Run("curl", CurlArguments(curlConfig));

    [Benchmark(Description = "curl, one file (its start-up)")]
    public void CurlOneFile() => Run("curl", CurlArguments(curlOneConfig));

    [Benchmark(Description = "curl + sha256sum + sync, 10 at once")]
    public void CurlHashSync() => Run("sh", ["-c", HashSyncScript, "sh", curlConfig, curlOut]);

    [Benchmark(Description = "curl + sha256sum + sync, one file (its start-up)")]
    public void CurlHashSyncOneFile() => Run("sh", ["-c", HashSyncScript, "sh", curlOneConfig, curlOut]);

    // The tools' way to the same guarantees: fetch, hash every file, flush every file to disk.
    private const string HashSyncScript =
        "curl --silent --fail --parallel --parallel-max 10 --config \"$1\" && sha256sum \"$2\"/* > /dev/null && sync \"$2\"/*";

    private static string[] CurlArguments(string config) => ["--silent", "--fail", "--parallel", "--parallel-max", "10", "--config", config];

    private static void Run(string program, string[] arguments)
    {
        using Process process = Process.Start(new ProcessStartInfo(program, arguments) { UseShellExecute = false })!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed with {process.ExitCode}");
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

    /// <summary>Runs frames until the operation is done; between frames the thread yields rather
    /// than sleeping, so the figure is the downloader's and not a sleep's granularity.</summary>
    private void Wait(Crema.AsyncOperation op)
    {
        while (!op.IsDone)
        {
            host.Step();
            Thread.Yield();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        nginx.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private sealed class StartupRemovedConfig : ManualConfig
    {
        public StartupRemovedConfig()
        {
            AddColumn(new StartupRemovedColumn("vs curl (start-up removed)", nameof(Curl), nameof(CurlOneFile)));
            AddColumn(new StartupRemovedColumn("vs curl+sha256sum+sync (start-up removed)", nameof(CurlHashSync), nameof(CurlHashSyncOneFile)));
        }
    }

    /// <summary>Speed of a row against a tool run less that tool's one-file run (above 1 is faster).</summary>
    private sealed class StartupRemovedColumn(string name, string toolRun, string startupRun)
        : ComputedColumn(name, $"({toolRun} - {startupRun}) / this row, from the mean times")
    {
        protected override string? Compute(Summary summary, BenchmarkCase benchmarkCase)
        {
            double? Mean(string method) => summary.BenchmarksCases
                .Where(c => c.Descriptor.WorkloadMethod.Name == method)
                .Select(c => MeanOf(summary, c))
                .FirstOrDefault();
            double? tool = Mean(toolRun);
            double? startup = Mean(startupRun);
            double? mine = MeanOf(summary, benchmarkCase);
            return tool is > 0 && startup is >= 0 && mine is > 0
                ? ((tool.Value - startup.Value) / mine.Value).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "x"
                : null;
        }
    }
}
