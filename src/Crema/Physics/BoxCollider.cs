using System.Numerics;

namespace Crema.Physics;

/// <summary>A box in the node's local space, scaled and turned with the node.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre in local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Size in local space; (1, 1, 1) by default.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override ColliderShape WorldShape() => ColliderShape.FromLocalBox(Transform.LocalToWorldMatrix, Center, Size);

    internal override bool RaycastWorld(Ray ray, float maxDistance, ref RaycastHit hit)
    {
        ColliderShape s = WorldShape();
        return RaycastBox(s, ray, maxDistance, ref hit);
    }

    /// <summary>Slab test in the box's own frame; the normal is the face the ray entered through.</summary>
    internal static bool RaycastBox(in ColliderShape s, Ray ray, float maxDistance, ref RaycastHit hit)
    {
        Vector3 rel = ray.Origin - s.Center;
        Vector3 o = new(Vector3.Dot(rel, s.AxisX), Vector3.Dot(rel, s.AxisY), Vector3.Dot(rel, s.AxisZ));
        Vector3 d = new(Vector3.Dot(ray.Direction, s.AxisX), Vector3.Dot(ray.Direction, s.AxisY),
            Vector3.Dot(ray.Direction, s.AxisZ));
        if (!RayBox.Intersect(o, RayBox.Inverse(d), -s.HalfExtents, s.HalfExtents, maxDistance, out float t))
        {
            return false;
        }
        Vector3 local = o + d * t;
        // The entered face is the axis where the hit lies closest to the box's surface.
        Vector3 gap = s.HalfExtents - Vector3.Abs(local);
        Vector3 normal;
        if (t == 0f)
        {
            normal = -ray.Direction;
        }
        else if (gap.X <= gap.Y && gap.X <= gap.Z)
        {
            normal = s.AxisX * MathF.Sign(local.X);
        }
        else if (gap.Y <= gap.Z)
        {
            normal = s.AxisY * MathF.Sign(local.Y);
        }
        else
        {
            normal = s.AxisZ * MathF.Sign(local.Z);
        }
        hit.Distance = t;
        hit.Point = ray.GetPoint(t);
        hit.Normal = normal;
        hit.TriangleIndex = -1;
        return true;
    }
}
