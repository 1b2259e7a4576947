namespace Crema.UI;

/// <summary>A component that clips everything drawn below its node to its own rectangle.</summary>
internal interface IClipRegion
{
    /// <summary>True while the region clips (enabled, and for a mask: it has a graphic).</summary>
    bool IsClipping { get; }

    /// <summary>Insets from the rectangle's edges (left, bottom, right, top) in local units.</summary>
    System.Numerics.Vector4 ClipPadding { get; }
}
