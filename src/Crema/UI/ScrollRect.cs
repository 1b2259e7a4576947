using System.Numerics;
using Crema.EventSystems;

namespace Crema.UI;

/// <summary>
/// A viewport over a larger content rectangle that the player drags or scrolls with the wheel.
/// When let go the content keeps moving with its release speed (inertia, slowed by
/// <see cref="DecelerationRate"/> per second); pulled past an edge it resists (elastic) and springs
/// back, or stops at the edge (clamped). Scroll bars follow the position and move it when dragged.
/// A drag along an axis this rect does not scroll goes to the scroll rect above it, so a
/// horizontal list inside a vertical one works with either gesture.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private readonly Vector3[] corners = new Vector3[4];
    private RectTransform? viewport;
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Vector2 prevPosition;
    private Rect viewBounds;
    private Rect contentBounds;
    private bool dragging;
    private ScrollRect? passingTo;
    private bool updatingBars;

    /// <summary>The scrolled content (a child of the viewport).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; this node's rectangle when not set.</summary>
    public RectTransform? Viewport
    {
        get => viewport;
        set => viewport = value;
    }

    /// <summary>True lets the content move sideways.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>True lets the content move up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>What happens at the edges.</summary>
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to bring the content back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>True keeps the content moving after a drag.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Local units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>The bar that shows and sets the horizontal position.</summary>
    public Scrollbar? HorizontalScrollbar { get; set; }

    /// <summary>The bar that shows and sets the vertical position.</summary>
    public Scrollbar? VerticalScrollbar { get; set; }

    /// <summary>Listeners called with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new("ScrollRect.OnValueChanged");

    /// <summary>The content's speed in local units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>True while the player drags this rect's content.</summary>
    public bool IsDragging => dragging;

    /// <summary>The viewport actually used.</summary>
    public RectTransform ViewRect => viewport ?? (RectTransform)Transform;

    /// <summary>Scroll position per axis from 0 (left, bottom) to 1 (right, top).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>Horizontal position, 0 at the left edge of the content.</summary>
    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>Vertical position, 0 at the bottom edge of the content, 1 at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Stops any coasting or springing.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <inheritdoc />
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left)
        {
            Velocity = Vector2.Zero;
        }
    }

    /// <inheritdoc />
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled)
        {
            return;
        }
        passingTo = null;
        Vector2 move = eventData.Position - eventData.PressPosition;
        bool sideways = MathF.Abs(move.X) > MathF.Abs(move.Y);
        if ((sideways && !Horizontal) || (!sideways && !Vertical))
        {
            passingTo = Transform.Parent?.Node.GetComponentInParent<ScrollRect>();
            if (passingTo is not null)
            {
                passingTo.OnInitializePotentialDrag(eventData);
                passingTo.OnBeginDrag(eventData);
                return;
            }
        }
        if (Content is null)
        {
            return;
        }
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, out pointerStartLocal);
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    /// <inheritdoc />
    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (passingTo is not null)
        {
            passingTo.OnDrag(eventData);
            return;
        }
        if (!dragging || eventData.Button != PointerButton.Left || Content is null ||
            !RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out Vector2 local))
        {
            return;
        }
        UpdateBounds();
        Vector2 position = contentStartPosition + (local - pointerStartLocal);
        Vector2 offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, viewBounds.Width);
            }
            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, viewBounds.Height);
            }
        }
        SetContentAnchoredPosition(position);
    }

    /// <inheritdoc />
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (passingTo is not null)
        {
            passingTo.OnEndDrag(eventData);
            passingTo = null;
            return;
        }
        if (eventData.Button == PointerButton.Left)
        {
            dragging = false;
        }
    }

    /// <inheritdoc />
    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActiveAndEnabled || Content is null)
        {
            return;
        }
        UpdateBounds();
        Vector2 delta = eventData.ScrollDelta;
        // The wheel's up shows what is above: the content moves down.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }
            delta.Y = 0;
        }
        Vector2 position = Content.AnchoredPosition + new Vector2(-delta.X, delta.Y) * ScrollSensitivity;
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (HorizontalScrollbar is { } h)
        {
            h.OnValueChanged.AddListener(SetHorizontalFromBar);
        }
        if (VerticalScrollbar is { } v)
        {
            v.OnValueChanged.AddListener(SetVerticalFromBar);
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        HorizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
        VerticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
        dragging = false;
        passingTo = null;
        Velocity = Vector2.Zero;
    }

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }
        UpdateBounds();
        float dt = Node.World.Timing.UnscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0)
        {
            Vector2 position = Content.AnchoredPosition;
            Vector2 velocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float p = axis == 0 ? position.X : position.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float o = axis == 0 ? offset.X : offset.Y;
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                if (axis == 0)
                {
                    position.X = p;
                    velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    velocity.Y = v;
                }
            }
            Velocity = velocity;
            if (MovementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - Content.AnchoredPosition);
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            Vector2 newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        if (Content.AnchoredPosition != prevPosition)
        {
            UpdateBounds();
            UpdateScrollbars();
            OnValueChanged.Invoke(NormalizedPosition);
            prevPosition = Content.AnchoredPosition;
        }
    }

    /// <summary>Moves the content, keeping the axes this rect does not scroll.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null)
        {
            return;
        }
        if (!Horizontal)
        {
            position.X = Content.AnchoredPosition.X;
        }
        if (!Vertical)
        {
            position.Y = Content.AnchoredPosition.Y;
        }
        if (position != Content.AnchoredPosition)
        {
            Content.AnchoredPosition = position;
        }
    }

    /// <summary>Re-reads the viewport and content rectangles (content in viewport units; content
    /// smaller than the viewport counts as viewport-sized, around its pivot).</summary>
    public void UpdateBounds()
    {
        RectTransform view = ViewRect;
        viewBounds = view.Rect;
        if (Content is null)
        {
            contentBounds = default;
            return;
        }
        Content.GetWorldCorners(corners);
        Matrix4x4 toView = view.WorldToLocalMatrix;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 c in corners)
        {
            Vector3 p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        Vector2 size = max - min;
        Vector2 pivot = Content.Pivot;
        Vector2 extra = Vector2.Max(Vector2.Zero, viewBounds.Size - size);
        min -= extra * pivot;
        max += extra * (Vector2.One - pivot);
        contentBounds = Rect.FromMinMax(min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit
    /// inside the edges (zero on the axes that are not scrolled or with unrestricted movement).</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }
        Vector2 min = contentBounds.Min + delta;
        Vector2 max = contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > viewBounds.XMin)
            {
                offset.X = viewBounds.XMin - min.X;
            }
            else if (max.X < viewBounds.XMax)
            {
                offset.X = viewBounds.XMax - max.X;
            }
        }
        if (Vertical)
        {
            if (max.Y < viewBounds.YMax)
            {
                offset.Y = viewBounds.YMax - max.Y;
            }
            else if (min.Y > viewBounds.YMin)
            {
                offset.Y = viewBounds.YMin - min.Y;
            }
        }
        return offset;
    }

    private float Normalized(int axis)
    {
        UpdateBounds();
        float contentSize = axis == 0 ? contentBounds.Width : contentBounds.Height;
        float viewSize = axis == 0 ? viewBounds.Width : viewBounds.Height;
        float contentMin = axis == 0 ? contentBounds.XMin : contentBounds.YMin;
        float viewMin = axis == 0 ? viewBounds.XMin : viewBounds.YMin;
        float room = contentSize - viewSize;
        if (room <= 0.0001f)
        {
            return contentMin > viewMin ? 1f : 0f;
        }
        return (viewMin - contentMin) / room;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }
        UpdateBounds();
        float contentSize = axis == 0 ? contentBounds.Width : contentBounds.Height;
        float viewSize = axis == 0 ? viewBounds.Width : viewBounds.Height;
        float contentMin = axis == 0 ? contentBounds.XMin : contentBounds.YMin;
        float viewMin = axis == 0 ? viewBounds.XMin : viewBounds.YMin;
        float wantedMin = viewMin - value * (contentSize - viewSize);
        float shift = wantedMin - contentMin;
        if (MathF.Abs(shift) < 0.001f)
        {
            return;
        }
        Vector2 p = Content.AnchoredPosition;
        if (axis == 0)
        {
            p.X += shift;
        }
        else
        {
            p.Y += shift;
        }
        Content.AnchoredPosition = p;
        UpdateBounds();
    }

    private void SetHorizontalFromBar(float value)
    {
        if (!updatingBars)
        {
            SetNormalized(value, 0);
        }
    }

    private void SetVerticalFromBar(float value)
    {
        if (!updatingBars)
        {
            SetNormalized(value, 1);
        }
    }

    private void UpdateScrollbars()
    {
        updatingBars = true;
        try
        {
            if (HorizontalScrollbar is { } h)
            {
                h.Size = contentBounds.Width > 0 ? Math.Clamp(viewBounds.Width / contentBounds.Width, 0f, 1f) : 1f;
                h.Value = Math.Clamp(HorizontalNormalizedPosition, 0f, 1f);
            }
            if (VerticalScrollbar is { } v)
            {
                v.Size = contentBounds.Height > 0 ? Math.Clamp(viewBounds.Height / contentBounds.Height, 0f, 1f) : 1f;
                v.Value = Math.Clamp(VerticalNormalizedPosition, 0f, 1f);
            }
        }
        finally
        {
            updatingBars = false;
        }
    }

    // Pulling past the edge moves less the further it goes.
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
