namespace Crema.Rendering;

/// <summary>A camera's draw list for one pass, sorted by render queue, then by the renderer's
/// sorting order, then by distance (front to back for opaque, back to front for transparent). Sorting moves only integer keys and
/// indices, never the entries, and allocates nothing once the arrays have grown.</summary>
internal sealed class DrawSorter
{
    private ulong[] keys = new ulong[64];
    private int[] order = new int[64];
    private DrawEntry[] entries = new DrawEntry[64];

    public int Count { get; private set; }

    /// <summary>The entry at sorted position <paramref name="i"/>.</summary>
    public ref readonly DrawEntry this[int i] => ref entries[order[i]];

    public void Clear() => Count = 0;

    public void Add(in DrawEntry entry, int queue, float distance, bool backToFront, int sortingOrder = 0)
    {
        if (Count == keys.Length)
        {
            Array.Resize(ref keys, Count * 2);
            Array.Resize(ref order, Count * 2);
            Array.Resize(ref entries, Count * 2);
        }
        uint d = SortableDistance(distance);
        // Queue (16 bits, queues stay below 65536), sorting order (16 bits, signed, offset), distance.
        ulong q = (ulong)Math.Clamp(queue, 0, ushort.MaxValue);
        ulong o = (ulong)(Math.Clamp(sortingOrder, short.MinValue, short.MaxValue) - short.MinValue);
        keys[Count] = (q << 48) | (o << 32) | (backToFront ? ~d : d);
        order[Count] = Count;
        entries[Count] = entry;
        Count++;
    }

    public void Sort()
    {
        if (Count < 2)
        {
            return;
        }
        Array.Sort(keys, order, 0, Count);
        // The sort is not stable: equal keys (a material's passes, renderers at one distance) go
        // back to the order they were added in, so passes draw in pass order.
        for (int start = 0; start < Count;)
        {
            int end = start + 1;
            while (end < Count && keys[end] == keys[start])
            {
                end++;
            }
            if (end - start > 1)
            {
                Array.Sort(order, start, end - start);
            }
            start = end;
        }
    }

    /// <summary>Maps a float onto an unsigned integer with the same order.</summary>
    private static uint SortableDistance(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }
}

/// <summary>One sub-mesh placed in the world (a renderer's, or a world-space canvas's), with its
/// resolved material pass.</summary>
internal readonly record struct DrawEntry(Mesh Mesh, int SubMesh, System.Numerics.Matrix4x4 Model, MaterialState State, string Label);
