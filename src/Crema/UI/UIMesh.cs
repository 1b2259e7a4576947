namespace Crema.UI;

/// <summary>
/// The quads a graphic draws, built when the graphic is dirty and kept until it changes again.
/// Mesh effects (outline, shadow) edit it after the graphic filled it.
/// </summary>
public sealed class UIMesh
{
    private UIQuad[] quads = new UIQuad[4];

    /// <summary>Number of quads.</summary>
    public int Count { get; private set; }

    /// <summary>Canvas pixels per local unit the mesh is built for (text rasterises at this scale).</summary>
    public float PixelScale { get; internal set; } = 1f;

    /// <summary>The quads, in draw order.</summary>
    public Span<UIQuad> Quads => quads.AsSpan(0, Count);

    /// <summary>Removes every quad.</summary>
    public void Clear() => Count = 0;

    /// <summary>Appends a quad.</summary>
    public void Add(in UIQuad quad)
    {
        Reserve(1);
        quads[Count++] = quad;
    }

    /// <summary>Makes room for <paramref name="count"/> quads at the front (drawn first) and returns
    /// them; the existing quads move back unchanged.</summary>
    public Span<UIQuad> InsertAtFront(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Reserve(count);
        quads.AsSpan(0, Count).CopyTo(quads.AsSpan(count));
        Count += count;
        return quads.AsSpan(0, count);
    }

    private void Reserve(int extra)
    {
        if (Count + extra > quads.Length)
        {
            Array.Resize(ref quads, Math.Max(quads.Length * 2, Count + extra));
        }
    }
}
