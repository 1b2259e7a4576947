using System.Numerics;

namespace Crema.UI;

/// <summary>Clips everything below this node to the rectangle of the graphic on the node. The
/// backend clips with a scissor rectangle, so the mask's shape is its screen-aligned bounds.</summary>
public sealed class Mask : Behaviour, IClipRegion
{
    /// <summary>False hides the mask's own graphic while it still clips (and still takes pointer hits).</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    bool IClipRegion.IsClipping => IsActiveAndEnabled && GetComponent<Graphic>() is { IsActiveAndEnabled: true };

    Vector4 IClipRegion.ClipPadding => Vector4.Zero;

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
