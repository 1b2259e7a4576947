namespace Crema.UI;

/// <summary>
/// Sizes of many list items with running sums in logarithmic time (a Fenwick tree), so a list of
/// any length finds the item at a scroll offset and the offset of an item without walking it.
/// </summary>
public sealed class ItemSizeTree
{
    private float[] tree = [];
    private float[] sizes = [];

    /// <summary>Number of items.</summary>
    public int Count { get; private set; }

    /// <summary>The sum of all sizes.</summary>
    public float Total { get; private set; }

    /// <summary>Makes <paramref name="count"/> items of <paramref name="size"/> each.</summary>
    public void Reset(int count, float size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (tree.Length < count + 1)
        {
            tree = new float[count + 1];
            sizes = new float[count];
        }
        Count = count;
        Array.Clear(tree, 0, count + 1);
        for (int i = 0; i < count; i++)
        {
            sizes[i] = size;
            int j = i + 1;
            tree[j] += size;
            int parent = j + (j & -j);
            if (parent <= count)
            {
                tree[parent] += tree[j];
            }
        }
        Total = size * count;
    }

    /// <summary>The size of item <paramref name="index"/>.</summary>
    public float SizeOf(int index) => sizes[index];

    /// <summary>Sets the size of item <paramref name="index"/>; false when it was that size already.</summary>
    public bool Set(int index, float size)
    {
        float delta = size - sizes[index];
        if (delta == 0f)
        {
            return false;
        }
        sizes[index] = size;
        Total += delta;
        for (int j = index + 1; j <= Count; j += j & -j)
        {
            tree[j] += delta;
        }
        return true;
    }

    /// <summary>The sum of the sizes of the items before <paramref name="index"/>.</summary>
    public float OffsetOf(int index)
    {
        float sum = 0f;
        for (int j = Math.Min(index, Count); j > 0; j -= j & -j)
        {
            sum += tree[j];
        }
        return sum;
    }

    /// <summary>The item that covers <paramref name="offset"/> (the first one for offsets at or
    /// below 0, the last one past the end); -1 when there are none.</summary>
    public int IndexAt(float offset)
    {
        if (Count == 0)
        {
            return -1;
        }
        int pos = 0;
        float remaining = offset;
        int step = 1;
        while (step * 2 <= Count)
        {
            step *= 2;
        }
        for (; step > 0; step >>= 1)
        {
            int next = pos + step;
            if (next <= Count && tree[next] <= remaining)
            {
                pos = next;
                remaining -= tree[next];
            }
        }
        return Math.Min(pos, Count - 1);
    }
}
