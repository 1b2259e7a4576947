using Crema.Rendering;

namespace Crema.UI;

/// <summary>A component beside a graphic that decides, point by point, whether the graphic is hit
/// by a UI ray cast (a window cut into a mask, say). Every enabled filter on the node must agree.</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>True when the graphic counts as hit at <paramref name="screenPoint"/> (pixels, y down).</summary>
    bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Camera? eventCamera);
}
