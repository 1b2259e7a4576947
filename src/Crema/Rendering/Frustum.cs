using System.Numerics;

namespace Crema.Rendering;

/// <summary>The six planes of a view (each (a, b, c, d) with a·x + b·y + c·z + d ≥ 0 inside) and
/// the box test cameras cull with.</summary>
internal static class Frustum
{
    /// <summary>Planes of a row-vector world-to-clip matrix with z in [-1, 1].</summary>
    public static void FromViewProjection(in Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public static bool Intersects(Vector4[] planes, in Bounds box)
    {
        foreach (Vector4 p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float reach = Vector3.Dot(box.Extents, Vector3.Abs(n));
            if (Vector3.Dot(n, box.Center) + p.W + reach < 0f)
            {
                return false;
            }
        }
        return true;
    }
}
