using Crema.Rendering;

namespace Crema.UI;

/// <summary>
/// A root canvas flattened for one frame: its graphics in draw order and the quads they draw
/// (screen pixels, tinted, clipped), kept between frames so a still UI allocates nothing. The
/// quads are cut into runs that share a texture, material and clip rectangle; each run is one
/// draw call.
/// Untextured quads join any run (the device draws them white whatever texture is bound).
/// </summary>
internal sealed class CanvasItemList
{
    private CanvasItem[] items = new CanvasItem[16];
    private DrawQuad[] quads = new DrawQuad[64];
    private (int Start, int Count, Material? Material)[] runs = new (int, int, Material?)[8];
    private Texture? runTexture;

    public CanvasItemList(Canvas root)
    {
        Root = root;
        Label = "Canvas " + root.Node.Name;
    }

    public Canvas Root { get; }

    /// <summary>Names the canvas's draws in the device's record.</summary>
    public string Label { get; }

    public int ItemCount { get; private set; }

    public int QuadCount { get; private set; }

    public ReadOnlySpan<CanvasItem> Items => items.AsSpan(0, ItemCount);

    public ReadOnlySpan<DrawQuad> Quads => quads.AsSpan(0, QuadCount);

    public int RunCount { get; private set; }

    /// <summary>The quads of run <paramref name="index"/> and the material they draw with.</summary>
    public ReadOnlySpan<DrawQuad> Run(int index, out Material? material)
    {
        (int start, int count, material) = runs[index];
        return quads.AsSpan(start, count);
    }

    public void Clear()
    {
        Array.Clear(items, 0, ItemCount);
        Array.Clear(runs, 0, RunCount);
        ItemCount = 0;
        QuadCount = 0;
        RunCount = 0;
        runTexture = null;
    }

    public ref CanvasItem Add()
    {
        if (ItemCount == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        ref CanvasItem item = ref items[ItemCount++];
        item = default;
        return ref item;
    }

    public void AddQuad(in DrawQuad quad, Material? material)
    {
        if (QuadCount == quads.Length)
        {
            Array.Resize(ref quads, quads.Length * 2);
        }
        if (RunCount > 0 && ReferenceEquals(runs[RunCount - 1].Material, material) && Joins(quad))
        {
            runs[RunCount - 1].Count++;
            runTexture ??= quad.Texture;
        }
        else
        {
            if (RunCount == runs.Length)
            {
                Array.Resize(ref runs, runs.Length * 2);
            }
            runs[RunCount++] = (QuadCount, 1, material);
            runTexture = quad.Texture;
        }
        quads[QuadCount++] = quad;
    }

    private bool Joins(in DrawQuad quad)
    {
        ref readonly DrawQuad last = ref quads[QuadCount - 1];
        if (quad.Clipped != last.Clipped || (quad.Clipped && quad.Clip != last.Clip))
        {
            return false;
        }
        return quad.Texture is null || runTexture is null || ReferenceEquals(quad.Texture, runTexture);
    }
}
