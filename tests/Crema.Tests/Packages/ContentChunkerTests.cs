/*
 * Tests how ContentChunker.Cut divides bytes into chunks. Cut returns lengths in order rather than
 * offsets, so Hashes keeps a running position to slice the data and names a chunk by its SHA-256.
 * Comparing those names before and after an edit shows which chunks would have to be stored again.
 */
using System.Security.Cryptography;
using Crema.Packages;

namespace Crema.Tests.Packages;

/// <summary>Content-defined cuts: bounded sizes, and an edit moves only the chunks around it.</summary>
public sealed class ContentChunkerTests
{
    private static byte[] Random(int size, int seed)
    {
        var bytes = new byte[size];
        // The fixed seed gives the same bytes on each run, so cut positions are repeatable.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static List<string> Hashes(byte[] data)
    {
        var hashes = new List<string>();
        int at = 0;
        foreach (int n in ContentChunker.Cut(data))
        {
            hashes.Add(Convert.ToHexStringLower(SHA256.HashData(data.AsSpan(at, n))));
            at += n;
        }
        return hashes;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(ContentChunker.MinSize + 1)]
    [InlineData(3 * 1024 * 1024)]
    public void Chunks_cover_the_data_and_stay_within_their_bounds(int size)
    {
        byte[] data = Random(size, size);

        List<int> lengths = ContentChunker.Cut(data);

        Assert.Equal(size, lengths.Sum());
        // The last chunk is whatever remains and may be shorter than MinSize; for empty data Take
        // receives a count of zero or less and checks nothing.
        Assert.All(lengths.Take(lengths.Count - 1), n => Assert.InRange(n, ContentChunker.MinSize, ContentChunker.MaxSize));
        if (size > 1024 * 1024)
        {
            // The mean says something only over many chunks, so just the 3 MiB case gets here.
            double mean = lengths.Average();
            Assert.InRange(mean, ContentChunker.AverageSize * 0.75, ContentChunker.AverageSize * 1.5);
        }
    }

    [Fact]
    public void Zeros_are_cut_at_the_largest_size()
    {
        List<int> lengths = ContentChunker.Cut(new byte[100_000]);

        Assert.All(lengths.Take(lengths.Count - 1), n => Assert.Equal(ContentChunker.MaxSize, n));
    }

    public static TheoryData<string, int> Edits => new()
    {
        { "insert", 1 },
        { "insert", 700 },
        { "delete", 1 },
        { "delete", 5000 },
        { "replace", 64 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_changes_only_the_chunks_around_it(string edit, int length)
    {
        byte[] before = Random(1024 * 1024, 7);
        int at = 500_000;
        // Deleting 5000 bytes resumes at 505,000 and shifts what follows; a replacement keeps the
        // length, so later bytes stay in place.
        byte[] after = edit switch
        {
            "insert" => [.. before[..at], .. Random(length, 8), .. before[at..]],
            "delete" => [.. before[..at], .. before[(at + length)..]],
            _ => [.. before[..at], .. Random(length, 9), .. before[(at + length)..]],
        };

        List<string> old = Hashes(before);
        List<string> changed = Hashes(after).Where(h => !old.Contains(h)).ToList();

        // The chunk holding the edit, and at most one more where the cut after it settles again.
        Assert.InRange(changed.Count, 1, 2);
    }
}
