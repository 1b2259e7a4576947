using System.Numerics;

namespace Crema.UI;

/// <summary>
/// A recycling grid: cells of <see cref="CellSize"/> in <see cref="ColumnCount"/> columns,
/// filled row by row from the top left and scrolled vertically.
/// </summary>
public sealed class RecyclingGridView : RecyclingView
{
    /// <summary>Number of columns.</summary>
    public int ColumnCount { get; set; } = 4;

    /// <summary>The size of each cell.</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>Gaps between columns (x) and rows (y).</summary>
    public Vector2 Spacing { get; set; }

    private int Columns => Math.Max(1, ColumnCount);

    private int RowCount => (ItemTotalCount + Columns - 1) / Columns;

    private float RowPitch => CellSize.Y + Spacing.Y;

    /// <summary>Scrolls so that the row of item <paramref name="itemIndex"/> starts
    /// <paramref name="offsetY"/> units below the top of the viewport (clamped to the ends);
    /// <paramref name="offsetX"/> is kept for grids that scroll sideways and unused here.</summary>
    public void MovePanelToItemIndex(int itemIndex, float offsetX, float offsetY)
    {
        _ = offsetX;
        if (ItemTotalCount == 0)
        {
            return;
        }
        int row = Math.Clamp(itemIndex, 0, ItemTotalCount - 1) / Columns;
        float room = MathF.Max(0f, ContentHeight - ViewRect.Rect.Height);
        ScrollTo(new Vector2(Content.AnchoredPosition.X, Math.Clamp(row * RowPitch - offsetY, 0f, room)));
    }

    private float ContentHeight => MathF.Max(0f, RowCount * RowPitch - Spacing.Y);

    /// <inheritdoc />
    protected override void OnCountChanged(bool resetPosition)
    {
        RectTransform content = Content;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(content.SizeDelta.X, ContentHeight);
        float room = MathF.Max(0f, ContentHeight - ViewRect.Rect.Height);
        ScrollTo(new Vector2(0, resetPosition ? 0 : Math.Clamp(content.AnchoredPosition.Y, 0f, room)));
    }

    /// <inheritdoc />
    protected override void VisibleRange(out int first, out int last)
    {
        if (ItemTotalCount == 0 || RowPitch <= 0)
        {
            first = 0;
            last = -1;
            return;
        }
        float start = MathF.Max(0f, Content.AnchoredPosition.Y);
        int firstRow = Math.Min(RowCount - 1, (int)(start / RowPitch));
        int lastRow = Math.Min(RowCount - 1, (int)((start + ViewRect.Rect.Height) / RowPitch));
        first = firstRow * Columns;
        last = Math.Min(ItemTotalCount - 1, (lastRow + 1) * Columns - 1);
    }

    /// <inheritdoc />
    protected override void Place(RecyclingItem item)
    {
        RectTransform rt = item.RectTransform;
        int row = item.ItemIndex / Columns;
        int column = item.ItemIndex % Columns;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = CellSize;
        rt.AnchoredPosition = new Vector2(column * (CellSize.X + Spacing.X), -row * RowPitch);
    }
}
