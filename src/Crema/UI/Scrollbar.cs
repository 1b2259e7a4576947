using System.Numerics;
using Crema.EventSystems;

namespace Crema.UI;

/// <summary>
/// A bar whose handle shows the visible share (<see cref="Size"/>) and position
/// (<see cref="Value"/>, 0 at the start of <see cref="Direction"/>) of a scroll rect; dragging the
/// handle, or pressing beside it, sets the value. The handle is a child rectangle of the bar's
/// sliding area whose anchors the bar sets.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float value;
    private float size = 0.2f;
    private Vector2 grabOffset;

    /// <summary>Listeners called with the new value when it changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new("Scrollbar.OnValueChanged");

    /// <summary>The handle; its parent is the sliding area.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.BottomToTop;

    /// <summary>Position from 0 to 1.</summary>
    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The handle's share of the bar, 0 to 1.</summary>
    public float Size
    {
        get => size;
        set
        {
            size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (!MayDrag(eventData) || HandleRect is null)
        {
            return;
        }
        grabOffset = Vector2.Zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(HandleRect, eventData.Position) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, eventData.Position, out Vector2 local))
        {
            grabOffset = local - HandleRect.Rect.Center;
        }
        else
        {
            UpdateDrag(eventData);
        }
    }

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData);
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private bool MayDrag(PointerEventData eventData) =>
        IsActiveAndEnabled && IsInteractable() && eventData.Button == PointerButton.Left;

    private void UpdateDrag(PointerEventData eventData)
    {
        if (HandleRect?.Parent is not RectTransform area ||
            !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, out Vector2 local))
        {
            return;
        }
        Rect r = area.Rect;
        float length = Vertical ? r.Height : r.Width;
        float free = length * (1f - size);
        if (free <= 0f)
        {
            return;
        }
        Vector2 handleCentre = local - grabOffset - r.Min;
        float along = (Vertical ? handleCentre.Y : handleCentre.X) - length * size / 2f;
        float t = Math.Clamp(along / free, 0f, 1f);
        Set(Reversed ? 1f - t : t, true);
    }

    private void Set(float input, bool notify)
    {
        float v = Math.Clamp(input, 0f, 1f);
        if (v == value)
        {
            return;
        }
        value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        if (HandleRect is not { IsDestroyed: false } handle)
        {
            return;
        }
        float start = (Reversed ? 1f - value : value) * (1f - size);
        Vector2 min = Vector2.Zero;
        Vector2 max = Vector2.One;
        if (Vertical)
        {
            min.Y = start;
            max.Y = start + size;
        }
        else
        {
            min.X = start;
            max.X = start + size;
        }
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }
}
