using System.Numerics;

namespace Crema.UI;

/// <summary>
/// Placement of a UI node as a rectangle inside its parent's rectangle. Anchors are fractions of
/// the parent rectangle; the pivot is the fraction of this rectangle that sits at the anchored
/// position. Coordinates are x right, y up; on a screen-space canvas a world unit is a screen
/// pixel. A parent that is a plain <see cref="Transform"/> contributes an empty rectangle at its
/// origin, so a root's size is its <see cref="SizeDelta"/> (canvases drive their own root).
/// Layout is applied at once: changing a value moves this rectangle and its children.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f);
    private Vector2 anchorMax = new(0.5f);
    private Vector2 pivot = new(0.5f);
    private Vector2 sizeDelta = new(100f);
    private Vector2 anchoredPosition;
    // Where the anchored position is measured from, in the parent's space, and the parent it was
    // measured in. A local position that differs from what layout last wrote was set from outside.
    private Vector2 anchorReference;
    private Vector2 writtenLocal;
    private Transform? layoutParent;
    private Rect rect = new(-50f, -50f, 100f, 100f);

    // The UI components of this node, registered by themselves so the canvas walk needs no lookups.
    internal Graphic? graphic;
    internal Canvas? canvas;
    internal CanvasGroup? group;
    internal IClipRegion? clipper;

    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            if (anchorMin != value)
            {
                anchorMin = value;
                UpdateLayout();
            }
        }
    }

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            if (anchorMax != value)
            {
                anchorMax = value;
                UpdateLayout();
            }
        }
    }

    /// <summary>The point of this rectangle (as a fraction of its size) that the anchored position places.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            if (pivot != value)
            {
                pivot = value;
                UpdateLayout();
            }
        }
    }

    /// <summary>Size added to the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            if (sizeDelta != value)
            {
                sizeDelta = value;
                UpdateLayout();
            }
        }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromLocal();
            return anchoredPosition;
        }
        set
        {
            SyncFromLocal();
            anchoredPosition = value;
            ApplyPosition();
        }
    }

    /// <summary>Anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get
        {
            Vector2 a = AnchoredPosition;
            return new Vector3(a, LocalPosition.Z);
        }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            Vector3 lp = LocalPosition;
            if (lp.Z != value.Z)
            {
                LocalPosition = lp with { Z = value.Z };
            }
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            Vector2 offset = value - OffsetMin;
            SyncFromLocal();
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            UpdateLayout();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            Vector2 offset = value - OffsetMax;
            SyncFromLocal();
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            UpdateLayout();
        }
    }

    /// <summary>This rectangle in its own local space: the pivot is at the origin.</summary>
    public Rect Rect => rect;

    /// <summary>Fills <paramref name="corners"/> with the local corners: bottom-left, top-left,
    /// top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4)
        {
            throw new ArgumentException("GetLocalCorners needs an array of 4", nameof(corners));
        }
        corners[0] = new Vector3(rect.XMin, rect.YMin, 0f);
        corners[1] = new Vector3(rect.XMin, rect.YMax, 0f);
        corners[2] = new Vector3(rect.XMax, rect.YMax, 0f);
        corners[3] = new Vector3(rect.XMax, rect.YMin, 0f);
    }

    /// <summary>Fills <paramref name="corners"/> with the world corners: bottom-left, top-left,
    /// top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long on <paramref name="axis"/>
    /// without moving the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        Vector2 parentSize = ParentRect().Size;
        Vector2 d = sizeDelta;
        float parentLength = i == 0 ? parentSize.X : parentSize.Y;
        float span = i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y;
        float value = size - parentLength * span;
        SizeDelta = i == 0 ? d with { X = value } : d with { Y = value };
    }

    /// <summary>Anchors this rectangle to one edge of the parent, <paramref name="inset"/> from it
    /// and <paramref name="size"/> long across that edge's axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        SyncFromLocal();
        bool horizontal = edge is RectEdge.Left or RectEdge.Right;
        bool far = edge is RectEdge.Right or RectEdge.Top;
        float anchor = far ? 1f : 0f;
        float position = far ? -(inset + size * (1f - (horizontal ? pivot.X : pivot.Y)))
                             : inset + size * (horizontal ? pivot.X : pivot.Y);
        if (horizontal)
        {
            anchorMin.X = anchor;
            anchorMax.X = anchor;
            sizeDelta.X = size;
            anchoredPosition.X = position;
        }
        else
        {
            anchorMin.Y = anchor;
            anchorMax.Y = anchor;
            sizeDelta.Y = size;
            anchoredPosition.Y = position;
        }
        UpdateLayout();
    }

    /// <summary>Sets anchors, pivot, size and anchored position in one layout pass.</summary>
    public void SetLayout(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newPivot, Vector2 newSizeDelta, Vector2 newAnchoredPosition)
    {
        SyncFromLocal();
        anchorMin = newAnchorMin;
        anchorMax = newAnchorMax;
        pivot = newPivot;
        sizeDelta = newSizeDelta;
        anchoredPosition = newAnchoredPosition;
        UpdateLayout();
    }

    /// <summary>Stretches this rectangle over the whole parent rectangle.</summary>
    public void Stretch() => SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

    /// <inheritdoc />
    protected override void OnParentChanged()
    {
        Vector3 lp = LocalPosition;
        bool movedFromOutside = lp.X != writtenLocal.X || lp.Y != writtenLocal.Y;
        ComputeLayout(out Vector2 reference, out Vector2 size);
        anchorReference = reference;
        layoutParent = Parent;
        if (movedFromOutside)
        {
            // The world position was kept: the anchored position follows the new local one.
            anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
            writtenLocal = new Vector2(lp.X, lp.Y);
        }
        else
        {
            ApplyPosition();
        }
        SetRect(size);
    }

    /// <inheritdoc />
    protected override void OnPlacementChanged()
    {
        if (ReferenceEquals(Parent, layoutParent))
        {
            SyncFromLocal();
        }
        graphic?.OnPlacementChanged();
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        Vector3 lp = LocalPosition;
        ComputeLayout(out Vector2 reference, out Vector2 size);
        anchorReference = reference;
        layoutParent = Parent;
        anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
        writtenLocal = new Vector2(lp.X, lp.Y);
        rect = default;
        SetRect(size);
    }

    /// <summary>Places a root canvas: centred on <paramref name="worldCenter"/>, <paramref name="size"/>
    /// canvas units large, scaled by <paramref name="scale"/>. Returns false when nothing changed.</summary>
    internal bool DriveAsCanvasRoot(Vector2 size, Vector2 worldCenter, float scale)
    {
        Vector3 targetScale = new(scale);
        Vector3 position = Position;
        bool same = sizeDelta == size && anchorMin == Vector2.Zero && anchorMax == Vector2.Zero &&
                    pivot == new Vector2(0.5f) && LocalScale == targetScale && LocalRotation == Quaternion.Identity &&
                    position.X == worldCenter.X && position.Y == worldCenter.Y;
        if (same)
        {
            return false;
        }
        SyncFromLocal();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.Zero;
        pivot = new Vector2(0.5f);
        sizeDelta = size;
        if (LocalScale != targetScale)
        {
            LocalScale = targetScale;
        }
        if (LocalRotation != Quaternion.Identity)
        {
            LocalRotation = Quaternion.Identity;
        }
        UpdateLayout();
        Position = new Vector3(worldCenter, position.Z);
        return true;
    }

    private Rect ParentRect() => Parent is RectTransform p ? p.rect : default;

    private void ComputeLayout(out Vector2 reference, out Vector2 size)
    {
        Rect parentRect = ParentRect();
        Vector2 min = parentRect.Min + anchorMin * parentRect.Size;
        Vector2 max = parentRect.Min + anchorMax * parentRect.Size;
        reference = min + (max - min) * pivot;
        size = max - min + sizeDelta;
    }

    /// <summary>Re-runs layout against the parent rectangle, keeping the anchored position.</summary>
    private void UpdateLayout()
    {
        if (IsDestroyed)
        {
            return;
        }
        SyncFromLocal();
        ComputeLayout(out Vector2 reference, out Vector2 size);
        anchorReference = reference;
        layoutParent = Parent;
        ApplyPosition();
        SetRect(size);
    }

    private void SyncFromLocal()
    {
        Vector3 lp = LocalPosition;
        if (lp.X != writtenLocal.X || lp.Y != writtenLocal.Y)
        {
            anchoredPosition = new Vector2(lp.X, lp.Y) - anchorReference;
            writtenLocal = new Vector2(lp.X, lp.Y);
        }
    }

    private void ApplyPosition()
    {
        Vector2 target = anchorReference + anchoredPosition;
        writtenLocal = target;
        Vector3 lp = LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y)
        {
            LocalPosition = new Vector3(target, lp.Z);
        }
    }

    private void SetRect(Vector2 size)
    {
        var newRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        if (newRect == rect)
        {
            return;
        }
        rect = newRect;
        graphic?.OnRectChanged();
        foreach (Transform child in children)
        {
            if (child is RectTransform r)
            {
                r.UpdateLayout();
            }
        }
    }
}
