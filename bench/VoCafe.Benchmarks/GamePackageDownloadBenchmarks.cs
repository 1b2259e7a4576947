using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Crema.Packages;

namespace VoCafe.Benchmarks;

/// <summary>
/// A player's first download of the game's whole package from nginx on loopback, ten files at
/// once, verified, flushed and committed: whole uncompressed bundles as before (the baseline)
/// against the zstd-compressed bundles of today (a first install holds no chunks, so bundles
/// come whole). Needs nginx.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 20)]
[MemoryDiagnoser]
public class GamePackageDownloadBenchmarks
{
    private GamePackageBuilds builds = null!;
    private ContentPackage package = null!;

    [GlobalSetup]
    public void Setup() => builds = new GamePackageBuilds();

    [IterationSetup(Target = nameof(UncompressedBundles))]
    public void PreparePlain() => package = builds.Prepare(GamePackageBuilds.Plain, "1");

    [IterationSetup(Target = nameof(CompressedBundles))]
    public void PrepareChunked() => package = builds.Prepare(GamePackageBuilds.Chunked, "1");

    [Benchmark(Baseline = true, Description = "first download, whole uncompressed bundles (before)")]
    public long UncompressedBundles() => builds.Download(package, "1");

    [Benchmark(Description = "first download, zstd bundles")]
    public long CompressedBundles() => builds.Download(package, "1");

    [GlobalCleanup]
    public void Cleanup() => builds.Dispose();
}
