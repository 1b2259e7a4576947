using System.Numerics;

namespace Crema.UI;

/// <summary>Clips everything drawn below this node to its rectangle (screen-aligned bounds), and
/// stops pointer ray casts outside it. Scroll views use it for their viewport.</summary>
public sealed class RectMask2D : Behaviour, IClipRegion
{
    /// <summary>Insets from the edges (left, bottom, right, top) in local units.</summary>
    public Vector4 Padding { get; set; }

    bool IClipRegion.IsClipping => IsActiveAndEnabled;

    Vector4 IClipRegion.ClipPadding => Padding;

    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (Node.Transform is not RectTransform)
        {
            Node.AddComponent<RectTransform>();
        }
        ((RectTransform)Node.Transform).clipper = this;
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (Node.Transform is RectTransform rt && ReferenceEquals(rt.clipper, this))
        {
            rt.clipper = null;
        }
    }
}
