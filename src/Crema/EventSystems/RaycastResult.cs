using System.Numerics;
using Crema.UI;

namespace Crema.EventSystems;

/// <summary>One graphic under a screen point, as found by a UI ray cast.</summary>
public readonly record struct RaycastResult(
    Graphic Graphic,
    Canvas Canvas,
    Vector2 ScreenPosition,
    int SortingOrder,
    int Depth,
    int Index)
{
    /// <summary>The node that was hit.</summary>
    public Node Node => Graphic.Node;

    /// <summary>True when the result refers to a live graphic.</summary>
    public bool IsValid => Graphic is { IsDestroyed: false };
}
