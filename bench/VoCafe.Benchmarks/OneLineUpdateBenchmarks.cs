using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Crema.Packages;

namespace VoCafe.Benchmarks;

/// <summary>
/// A player on version 1 of the game's package updating to version 2, which changes one line of
/// one script, from nginx: the whole changed bundle, uncompressed, as before (the baseline),
/// against the changed chunks and the rebuild of the bundle from them. The "bytes on the wire"
/// column is what each update downloaded (the bodies of its requests); the benchmark process
/// leaves it in a file the summary reads, as the columns are worked out in the host process.
/// Needs nginx.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 20)]
[MemoryDiagnoser]
[Config(typeof(WireConfig))]
public class OneLineUpdateBenchmarks
{
    private static readonly string WireFolder = Path.Combine(Path.GetTempPath(), "vocafe-bench-wire");
    private GamePackageBuilds builds = null!;
    private readonly Dictionary<string, string> installed = new();
    private ContentPackage package = null!;

    [GlobalSetup]
    public void Setup()
    {
        builds = new GamePackageBuilds();
        foreach (string kind in new[] { GamePackageBuilds.Plain, GamePackageBuilds.Chunked })
        {
            builds.Download(builds.Prepare(kind, "1"), "1");
            installed[kind] = builds.LastSandbox;
        }
        PackageSystem.Destroy();
    }

    [IterationSetup(Target = nameof(WholeBundle))]
    public void PreparePlain() => package = builds.Prepare(GamePackageBuilds.Plain, "2", installed[GamePackageBuilds.Plain]);

    [IterationSetup(Target = nameof(Chunks))]
    public void PrepareChunked() => package = builds.Prepare(GamePackageBuilds.Chunked, "2", installed[GamePackageBuilds.Chunked]);

    [Benchmark(Baseline = true, Description = "one-line change, whole uncompressed bundle (before)")]
    public long WholeBundle() => Record(nameof(WholeBundle), builds.Download(package, "2"));

    [Benchmark(Description = "one-line change, changed chunks + rebuild")]
    public long Chunks() => Record(nameof(Chunks), builds.Download(package, "2"));

    [GlobalCleanup]
    public void Cleanup() => builds.Dispose();

    private static long Record(string method, long bytes)
    {
        Directory.CreateDirectory(WireFolder);
        File.WriteAllText(Path.Combine(WireFolder, method), bytes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return bytes;
    }

    private sealed class WireConfig : ManualConfig
    {
        public WireConfig() => AddColumn(new WireColumn());
    }

    private sealed class WireColumn() : ComputedColumn("bytes on the wire", "bytes the update downloaded")
    {
        protected override string? Compute(Summary summary, BenchmarkCase benchmarkCase)
        {
            string file = Path.Combine(WireFolder, benchmarkCase.Descriptor.WorkloadMethod.Name);
            return File.Exists(file) ? File.ReadAllText(file) : null;
        }
    }
}
