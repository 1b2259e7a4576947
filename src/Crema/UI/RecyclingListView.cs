using System.Numerics;

namespace Crema.UI;

/// <summary>
/// A recycling list: items in one column from the top (or one row from the left with
/// <see cref="Horizontal"/>), each as long as its node's rectangle, <see cref="ItemPadding"/>
/// apart. Items not yet seen count with the first template's length until they are shown.
/// </summary>
public sealed class RecyclingListView : RecyclingView
{
    private readonly ItemSizeTree sizes = new();

    /// <summary>True lays the items out left to right.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Gap between neighbouring items.</summary>
    public float ItemPadding { get; set; }

    /// <summary>Scrolls so that item <paramref name="itemIndex"/> starts <paramref name="offset"/>
    /// units after the start of the viewport (clamped to the ends of the list).</summary>
    public void MovePanelToItemIndex(int itemIndex, float offset)
    {
        if (ItemTotalCount == 0)
        {
            return;
        }
        int index = Math.Clamp(itemIndex, 0, ItemTotalCount - 1);
        float room = MathF.Max(0f, ContentLength - ViewLength);
        float scroll = Math.Clamp(sizes.OffsetOf(index) - offset, 0f, room);
        Vector2 p = Content.AnchoredPosition;
        ScrollTo(Horizontal ? new Vector2(-scroll, p.Y) : new Vector2(p.X, scroll));
    }

    /// <summary>The offset of the start of item <paramref name="itemIndex"/> from the start of the content.</summary>
    public float ItemOffset(int itemIndex) => sizes.OffsetOf(itemIndex);

    private float ViewLength => Horizontal ? ViewRect.Rect.Width : ViewRect.Rect.Height;

    private float ContentLength => MathF.Max(0f, sizes.Total - ItemPadding);

    private float Scroll => Horizontal ? -Content.AnchoredPosition.X : Content.AnchoredPosition.Y;

    /// <inheritdoc />
    protected override void OnCountChanged(bool resetPosition)
    {
        RectTransform content = Content;
        if (Horizontal)
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
        }
        else
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
        }
        sizes.Reset(ItemTotalCount, DefaultLength() + ItemPadding);
        ResizeContent();
        if (resetPosition)
        {
            ScrollTo(Vector2.Zero);
        }
        else
        {
            float room = MathF.Max(0f, ContentLength - ViewLength);
            float scroll = Math.Clamp(Scroll, 0f, room);
            ScrollTo(Horizontal ? new Vector2(-scroll, 0) : new Vector2(0, scroll));
        }
    }

    /// <inheritdoc />
    protected override void VisibleRange(out int first, out int last)
    {
        if (ItemTotalCount == 0)
        {
            first = 0;
            last = -1;
            return;
        }
        float start = Scroll;
        first = sizes.IndexAt(MathF.Max(0f, start));
        last = sizes.IndexAt(MathF.Max(0f, start + ViewLength));
    }

    /// <inheritdoc />
    protected override void Place(RecyclingItem item)
    {
        RectTransform rt = item.RectTransform;
        float length = (Horizontal ? rt.Rect.Width : rt.Rect.Height) + ItemPadding;
        if (sizes.Set(item.ItemIndex, length))
        {
            ResizeContent();
        }
        float at = sizes.OffsetOf(item.ItemIndex);
        if (Horizontal)
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
            rt.Pivot = new Vector2(0, 0.5f);
            rt.AnchoredPosition = new Vector2(at, 0);
        }
        else
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(0, -at);
        }
    }

    private void ResizeContent()
    {
        Vector2 size = Content.SizeDelta;
        if (Horizontal)
        {
            size.X = ContentLength;
        }
        else
        {
            size.Y = ContentLength;
        }
        if (size != Content.SizeDelta)
        {
            Content.SizeDelta = size;
        }
    }

    private float DefaultLength()
    {
        foreach (RecyclingItem t in ItemTemplates)
        {
            if (!IsNull(t))
            {
                Rect r = t.RectTransform.Rect;
                return MathF.Max(1f, Horizontal ? r.Width : r.Height);
            }
        }
        return 1f;
    }
}
