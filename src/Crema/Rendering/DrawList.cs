namespace Crema.Rendering;

/// <summary>
/// Quads of one frame in draw order that tools and tests hand to the game host directly (the UI
/// draws through its canvases); they are drawn over every camera and canvas, and the host empties
/// the list when a frame starts. Reused every frame without allocating once it has grown.
/// </summary>
public sealed class DrawList
{
    private DrawQuad[] quads = new DrawQuad[256];
    private readonly List<MaterialRun> runs = new();

    /// <summary>Number of quads this frame.</summary>
    public int Count { get; private set; }

    /// <summary>Background colour the frame is cleared to.</summary>
    public Color ClearColor { get; set; } = new(0.12f, 0.10f, 0.09f);

    /// <summary>The quads in draw order.</summary>
    public ReadOnlySpan<DrawQuad> Quads => quads.AsSpan(0, Count);

    /// <summary>Empties the list for a new frame.</summary>
    public void Clear()
    {
        Count = 0;
        runs.Clear();
    }

    /// <summary>Drops the quads after the first <paramref name="count"/> (a pass that draws again).</summary>
    public void Truncate(int count)
    {
        Count = Math.Clamp(count, 0, Count);
        while (runs.Count > 0 && runs[^1].Start > Count)
        {
            runs.RemoveAt(runs.Count - 1);
        }
    }

    /// <summary>Quads added from now on draw with <paramref name="material"/> (null: the default UI
    /// program), until the next call.</summary>
    public void SetMaterial(Material? material)
    {
        Material? current = runs.Count > 0 ? runs[^1].Material : null;
        if (ReferenceEquals(current, material))
        {
            return;
        }
        if (runs.Count > 0 && runs[^1].Start == Count)
        {
            runs[^1] = new MaterialRun(Count, material);
        }
        else
        {
            runs.Add(new MaterialRun(Count, material));
        }
    }

    /// <summary>Where the quads switch material, in order; quads before the first run (or all, with
    /// none) use the default program.</summary>
    public IReadOnlyList<MaterialRun> MaterialRuns => runs;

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
