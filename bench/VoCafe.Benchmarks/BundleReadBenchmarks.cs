using BenchmarkDotNet.Attributes;
using Crema.Packages;

namespace VoCafe.Benchmarks;

/// <summary>
/// Reading every entry of every bundle of the game's package out of the cache as the loader does
/// (its table, then each entry): from uncompressed bundles (the baseline, the floor) and through
/// zstd decompression of only the frames each entry lies in.
/// </summary>
[MemoryDiagnoser]
public class BundleReadBenchmarks
{
    private GamePackageBuilds builds = null!;
    private (string File, ManifestBundle Bundle)[] plain = null!;
    private (string File, ManifestBundle Bundle)[] compressed = null!;

    [GlobalSetup]
    public void Setup()
    {
        builds = new GamePackageBuilds();
        plain = Bundles(GamePackageBuilds.Plain);
        compressed = Bundles(GamePackageBuilds.Chunked);
    }

    private (string, ManifestBundle)[] Bundles(string kind) =>
        builds.Manifest(kind, "1").Bundles.Select(b => (Path.Combine(builds.Folder(kind), b.Name), b)).ToArray();

    [Benchmark(Baseline = true, Description = "read every entry, uncompressed bundles")]
    public long Uncompressed() => ReadAll(plain);

    [Benchmark(Description = "read every entry through zstd")]
    public long Decompressed() => ReadAll(compressed);

    private static long ReadAll((string File, ManifestBundle Bundle)[] bundles)
    {
        long total = 0;
        foreach ((string file, ManifestBundle bundle) in bundles)
        {
            if (bundle.Compression is null)
            {
                // The loader's way for an uncompressed bundle: positioned reads of the file.
                foreach ((long at, long size) in BundleFile.ReadTable(file).Values)
                {
                    total += BundleFile.ReadEntry(file, at, size).Length;
                }
                continue;
            }
            IReadOnlyDictionary<string, (long Offset, long Length)> table;
            using (Stream content = BundleFile.OpenContent(file, bundle))
            {
                table = BundleFile.ReadTable(content, bundle.Name);
            }
            foreach ((long offset, long length) in table.Values)
            {
                // One stream per entry, as the loader reads entries from several threads.
                using Stream content = BundleFile.OpenContent(file, bundle);
                total += BundleFile.ReadEntry(content, offset, length, bundle.Name).Length;
            }
        }
        return total;
    }

    [GlobalCleanup]
    public void Cleanup() => builds.Dispose();
}
