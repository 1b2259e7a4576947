namespace Crema.Packages;

/// <summary>
/// Cuts bytes at content-defined boundaries with a gear rolling hash: a boundary depends only on
/// the last 64 bytes before it, so an insertion or a deletion moves the chunks around the edit and
/// the cuts after it fall in the same places again. Chunks are between <see cref="MinSize"/> and
/// <see cref="MaxSize"/> bytes, about <see cref="AverageSize"/> on average (the last one may be
/// shorter): small enough that a one-line change of a script costs a few KB, large enough that a
/// bundle of some MB is a few hundred requests at most.
/// </summary>
public static class ContentChunker
{
    /// <summary>No boundary before this many bytes (2 KiB).</summary>
    public const int MinSize = 2 * 1024;

    /// <summary>The size boundaries aim at (8 KiB).</summary>
    public const int AverageSize = 8 * 1024;

    /// <summary>A chunk is cut here at the latest (32 KiB).</summary>
    public const int MaxSize = 32 * 1024;

    // Before the average size a boundary needs more zero bits (rarer), after it fewer (likelier):
    // sizes bunch around the average instead of spreading out exponentially.
    private const ulong HardMask = 0x0000_cc17_185e_0000UL; // 15 bits
    private const ulong EasyMask = 0x0000_7006_20ae_0000UL; // 11 bits

    private static readonly ulong[] Gear = MakeGear();

    /// <summary>The lengths of the chunks <paramref name="data"/> is cut into, in order (none for empty data).</summary>
    public static List<int> Cut(ReadOnlySpan<byte> data)
    {
        var lengths = new List<int>(data.Length / AverageSize + 1);
        int at = 0;
        while (at < data.Length)
        {
            int n = NextBoundary(data[at..]);
            lengths.Add(n);
            at += n;
        }
        return lengths;
    }

    /// <summary>The length of the first chunk of <paramref name="data"/>.</summary>
    public static int NextBoundary(ReadOnlySpan<byte> data)
    {
        if (data.Length <= MinSize)
        {
            return data.Length;
        }
        int end = Math.Min(data.Length, MaxSize);
        int normal = Math.Min(end, AverageSize);
        ulong hash = 0;
        int i = MinSize;
        for (; i < normal; i++)
        {
            hash = (hash << 1) + Gear[data[i]];
            if ((hash & HardMask) == 0)
            {
                return i + 1;
            }
        }
        for (; i < end; i++)
        {
            hash = (hash << 1) + Gear[data[i]];
            if ((hash & EasyMask) == 0)
            {
                return i + 1;
            }
        }
        return end;
    }

    // A fixed table (SplitMix64 from a fixed seed): every build of the tool cuts the same bytes the same way.
    private static ulong[] MakeGear()
    {
        var table = new ulong[256];
        ulong state = 0x5643_4146_4543_484bUL;
        for (int i = 0; i < table.Length; i++)
        {
            state += 0x9E37_79B9_7F4A_7C15UL;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBUL;
            table[i] = z ^ (z >> 31);
        }
        return table;
    }
}
