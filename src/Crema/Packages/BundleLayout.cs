using System.Runtime.CompilerServices;

namespace Crema.Packages;

/// <summary>
/// Where each chunk of a bundle lies, in its stored file and in its content: running sums of the
/// manifest's chunk sizes, worked out once per bundle and shared by every read.
/// </summary>
internal sealed class BundleLayout
{
    private static readonly ConditionalWeakTable<ManifestBundle, BundleLayout> Known = new();

    private BundleLayout(ManifestBundle bundle)
    {
        Bundle = bundle;
        List<ManifestChunk> chunks = bundle.Chunks ?? [];
        StoredOffsets = new long[chunks.Count + 1];
        RawOffsets = new long[chunks.Count + 1];
        for (int i = 0; i < chunks.Count; i++)
        {
            StoredOffsets[i + 1] = StoredOffsets[i] + chunks[i].Size;
            RawOffsets[i + 1] = RawOffsets[i] + chunks[i].RawSize;
        }
    }

    public ManifestBundle Bundle { get; }

    /// <summary>Stored offset of chunk i; the last element is the stored size.</summary>
    public long[] StoredOffsets { get; }

    /// <summary>Content offset of chunk i; the last element is the content size.</summary>
    public long[] RawOffsets { get; }

    public int Count => StoredOffsets.Length - 1;

    public bool IsCompressed => Bundle.Compression == ManifestBundle.Zstd;

    public static BundleLayout Of(ManifestBundle bundle) => Known.GetValue(bundle, b => new BundleLayout(b));

    /// <summary>The chunk whose content holds <paramref name="rawOffset"/> (0 ≤ offset &lt; content size).</summary>
    public int ChunkAt(long rawOffset)
    {
        int i = Array.BinarySearch(RawOffsets, rawOffset);
        return i >= 0 ? Math.Min(i, Count - 1) : ~i - 1;
    }
}
