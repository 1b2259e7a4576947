using Crema.Rendering;

namespace Crema.UI;

/// <summary>
/// A root canvas flattened for one frame: its graphics in draw order and the quads they draw
/// (screen pixels, tinted, clipped), kept between frames so a still UI allocates nothing.
/// </summary>
internal sealed class CanvasItemList
{
    private CanvasItem[] items = new CanvasItem[16];
    private DrawQuad[] quads = new DrawQuad[64];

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

    public void Clear()
    {
        Array.Clear(items, 0, ItemCount);
        ItemCount = 0;
        QuadCount = 0;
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

    public void AddQuad(in DrawQuad quad)
    {
        if (QuadCount == quads.Length)
        {
            Array.Resize(ref quads, quads.Length * 2);
        }
        quads[QuadCount++] = quad;
    }
}
