using System.Numerics;

namespace Crema.UI;

/// <summary>Conversions between screen pixels (origin top-left, y down) and rectangle spaces.</summary>
public static class RectTransformUtility
{
    /// <summary>The world point (y up) under <paramref name="screenPoint"/> on screen-space canvases.</summary>
    public static Vector3 ScreenToWorldPoint(World world, Vector2 screenPoint) =>
        new(screenPoint.X, CanvasSystem.DisplayOf(world).Height - screenPoint.Y, 0f);

    /// <summary>The screen pixel (y down) of a world point on screen-space canvases.</summary>
    public static Vector2 WorldToScreenPoint(World world, Vector3 worldPoint) =>
        new(worldPoint.X, CanvasSystem.DisplayOf(world).Height - worldPoint.Y);

    /// <summary>Converts <paramref name="screenPoint"/> into <paramref name="rect"/>'s local space
    /// (pivot at the origin). False when the rectangle is degenerate (zero scale).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Vector3 world = ScreenToWorldPoint(rect.Node.World, screenPoint);
        if (!Matrix4x4.Invert(rect.LocalToWorldMatrix, out Matrix4x4 inverse))
        {
            localPoint = default;
            return false;
        }
        Vector3 local = Vector3.Transform(world, inverse);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when <paramref name="screenPoint"/> lies inside <paramref name="rect"/>.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out Vector2 local) && rect.Rect.Contains(local);

    /// <summary>The screen-pixel bounds (y down) of <paramref name="rect"/>, optionally inset by
    /// <paramref name="padding"/> (left, bottom, right, top) in local units.</summary>
    public static Rect ScreenBounds(RectTransform rect, Vector4 padding = default)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rect r = rect.Rect;
        float x0 = r.XMin + padding.X;
        float y0 = r.YMin + padding.Y;
        float x1 = Math.Max(x0, r.XMax - padding.Z);
        float y1 = Math.Max(y0, r.YMax - padding.W);
        Matrix4x4 m = rect.LocalToWorldMatrix;
        Vector3 a = Vector3.Transform(new Vector3(x0, y0, 0f), m);
        Vector3 b = Vector3.Transform(new Vector3(x0, y1, 0f), m);
        Vector3 c = Vector3.Transform(new Vector3(x1, y1, 0f), m);
        Vector3 d = Vector3.Transform(new Vector3(x1, y0, 0f), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        float h = CanvasSystem.DisplayOf(rect.Node.World).Height;
        return new Rect(minX, h - maxY, maxX - minX, maxY - minY);
    }
}
