using System.Numerics;
using Crema.EventSystems;

namespace Crema.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along the slider. The fill rectangle's anchors and the handle's anchors follow the value, so
/// both stretch with the layout.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private float value;
    private SliderDirection direction = SliderDirection.LeftToRight;
    private RectTransform? fillRect;
    private RectTransform? handleRect;
    private Vector2 dragOffset;

    /// <summary>Listeners called with the new value when it changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new("Slider.OnValueChanged");

    /// <summary>The value at the start of the slider.</summary>
    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    /// <summary>The value at the end of the slider.</summary>
    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    /// <summary>True rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = float.Lerp(minValue, maxValue, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The rectangle that stretches from the start to the value.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The rectangle placed at the value.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData))
        {
            return;
        }
        base.OnPointerDown(eventData);
        dragOffset = Vector2.Zero;
        // Grabbing the handle keeps it under the pointer instead of jumping its centre there.
        if (handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.Position) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.Position, out Vector2 local))
        {
            dragOffset = local;
        }
        else
        {
            UpdateDrag(eventData);
        }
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
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(value, false);
        UpdateVisuals();
    }

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private bool MayDrag(PointerEventData eventData) =>
        IsActiveAndEnabled && IsInteractable() && eventData.Button == PointerButton.Left;

    private void UpdateDrag(PointerEventData eventData)
    {
        RectTransform? area = handleRect?.Parent as RectTransform ?? fillRect?.Parent as RectTransform;
        if (area is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, out Vector2 local))
        {
            return;
        }
        Rect r = area.Rect;
        float length = Vertical ? r.Height : r.Width;
        if (length <= 0f)
        {
            return;
        }
        Vector2 p = local - r.Min - dragOffset;
        float t = Math.Clamp((Vertical ? p.Y : p.X) / length, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float input, bool sendCallback)
    {
        float lo = Math.Min(minValue, maxValue);
        float hi = Math.Max(minValue, maxValue);
        float v = Math.Clamp(input, lo, hi);
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }
        if (v == value)
        {
            return;
        }
        value = v;
        UpdateVisuals();
        if (sendCallback)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect is { IsDestroyed: false })
        {
            if (fillRect.Node.GetComponent<Image>() is { Type: ImageType.Filled } filled)
            {
                filled.FillAmount = n;
            }
            else
            {
                Vector2 min = Vector2.Zero;
                Vector2 max = Vector2.One;
                if (Reversed)
                {
                    SetAxis(ref min, axis, 1f - n);
                }
                else
                {
                    SetAxis(ref max, axis, n);
                }
                fillRect.AnchorMin = min;
                fillRect.AnchorMax = max;
            }
        }
        if (handleRect is { IsDestroyed: false })
        {
            Vector2 min = Vector2.Zero;
            Vector2 max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0)
        {
            v.X = x;
        }
        else
        {
            v.Y = x;
        }
    }
}
