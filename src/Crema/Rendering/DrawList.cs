namespace Crema.Rendering;

/// <summary>
/// Quads of one frame in draw order that tools and tests hand to the game host directly (the UI
/// draws through its canvases); they are drawn over every camera and canvas, and the host empties
/// the list when a frame starts. Reused every frame without allocating once it has grown.
/// </summary>
public sealed class DrawList
{
    private DrawQuad[] quads = new DrawQuad[256];

    /// <summary>Number of quads this frame.</summary>
    public int Count { get; private set; }

    /// <summary>Background colour the frame is cleared to.</summary>
    public Color ClearColor { get; set; } = new(0.12f, 0.10f, 0.09f);

    /// <summary>The quads in draw order.</summary>
    public ReadOnlySpan<DrawQuad> Quads => quads.AsSpan(0, Count);

    /// <summary>Empties the list for a new frame.</summary>
    public void Clear() => Count = 0;

    /// <summary>Drops the quads after the first <paramref name="count"/> (a pass that draws again).</summary>
    public void Truncate(int count) => Count = Math.Clamp(count, 0, Count);

    /// <summary>Appends a quad.</summary>
    public void Add(in DrawQuad quad)
    {
        if (Count == quads.Length)
        {
            Array.Resize(ref quads, quads.Length * 2);
        }
        quads[Count++] = quad;
    }
}
