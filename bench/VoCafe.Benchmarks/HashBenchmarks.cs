using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;

namespace VoCafe.Benchmarks;

/// <summary>
/// Verification of a downloaded 16 MB bundle as the downloader does it when it resumes (SHA-256
/// over the file in 128 KB reads), against reading the same file without hashing (the floor).
/// Throughput = 16 MB / mean time.
/// </summary>
[MemoryDiagnoser]
public class HashBenchmarks
{
    private const int Size = 16 * 1024 * 1024;
    private readonly byte[] buffer = new byte[128 * 1024];
    private string file = null!;

    [GlobalSetup]
    public void Setup()
    {
        file = Path.Combine(Path.GetTempPath(), "vocafe-bench-hash-" + Guid.NewGuid().ToString("N")[..8] + ".bundle");
        File.WriteAllBytes(file, RandomNumberGenerator.GetBytes(Size));
    }

    [Benchmark(Baseline = true, Description = "read 16 MB")]
    public long Read()
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        long total = 0;
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
        }
        return total;
    }

    [Benchmark(Description = "read and SHA-256 16 MB")]
    public byte[] ReadAndHash()
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        using IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            hash.AppendData(buffer, 0, n);
        }
        return hash.GetHashAndReset();
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(file);
}
