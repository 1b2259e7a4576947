using System.Numerics;

namespace Crema.Physics;

/// <summary>A collider placed in the world for overlap tests: an oriented box, or a capsule
/// (a segment swept by a radius; a sphere when both ends meet).</summary>
internal struct ColliderShape
{
    public bool IsBox;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 HalfExtents;
    public Vector3 A, B;
    public float Radius;
    public Bounds Bounds;

    public static ColliderShape Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half)
    {
        Vector3 reach = Vector3.Abs(axisX) * half.X + Vector3.Abs(axisY) * half.Y + Vector3.Abs(axisZ) * half.Z;
        return new ColliderShape
        {
            IsBox = true, Center = center, AxisX = axisX, AxisY = axisY, AxisZ = axisZ, HalfExtents = half,
            Bounds = new Bounds(center, reach * 2f),
        };
    }

    public static ColliderShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        Vector3 r = new(radius);
        return new ColliderShape
        {
            A = a, B = b, Radius = radius, Center = (a + b) * 0.5f,
            Bounds = Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r),
        };
    }

    /// <summary>A local box under a transform matrix (scale and rotation, no shear).</summary>
    public static ColliderShape FromLocalBox(Matrix4x4 localToWorld, Vector3 center, Vector3 size)
    {
        Vector3 x = new(localToWorld.M11, localToWorld.M12, localToWorld.M13);
        Vector3 y = new(localToWorld.M21, localToWorld.M22, localToWorld.M23);
        Vector3 z = new(localToWorld.M31, localToWorld.M32, localToWorld.M33);
        float sx = x.Length(), sy = y.Length(), sz = z.Length();
        Vector3 half = Vector3.Abs(size) * 0.5f * new Vector3(sx, sy, sz);
        return Box(Vector3.Transform(center, localToWorld), Unit(x, Vector3.UnitX), Unit(y, new Vector3(0f, 1f, 0f)),
            Unit(z, Vector3.UnitZ), half);
    }

    private static Vector3 Unit(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : fallback;
    }
}
