/*
 * Turns a capsule given in local space into a world-space segment with a radius, and intersects
 * rays with it. The shape is worked out anew for each cast, so a cast follows the node as it
 * stands; the static ray tests take plain world values and keep no state. A capsule is tested as
 * the side of a cylinder plus a whole sphere at each end, the smallest distance winning. Hit
 * fields are written only just before a test returns true.
 */
using System.Numerics;

namespace Crema.Physics;

/// <summary>A capsule along one local axis (Y by default): a cylinder with half-sphere ends,
/// <see cref="Height"/> tall from end to end.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Centre in local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Radius in local units; 0.5 by default.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Full height including both ends; 2 by default. Below twice the radius it is a sphere.</summary>
    public float Height { get; set; } = 2f;

    /// <summary>Local axis of the capsule: 0 = X, 1 = Y (default), 2 = Z.</summary>
    public int Direction { get; set; } = 1;

    internal override ColliderShape WorldShape()
    {
        Vector3 axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => new Vector3(0f, 1f, 0f) };
        Vector3 scale = Vector3.Abs(Transform.LossyScale);
        float along = Direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        // The cross-section stays round, so under uneven scale the larger of the two factors
        // across the axis sets the radius.
        float across = Direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            2 => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        float radius = MathF.Abs(Radius) * across;
        // Distance from the middle to each end's centre: the defaults at scale 1 give 2 * 0.5 -
        // 0.5 = 0.5. With X scaled by 3 the radius becomes 1.5, and the clamp to 0 leaves a
        // sphere.
        float half = MathF.Max(0f, MathF.Abs(Height) * along * 0.5f - radius);
        Vector3 c = Transform.TransformPoint(Center);
        Vector3 dir = Transform.TransformDirection(axis);
        return ColliderShape.Capsule(c - dir * half, c + dir * half, radius);
    }

    internal override bool RaycastWorld(Ray ray, float maxDistance, ref RaycastHit hit)
    {
        ColliderShape s = WorldShape();
        return RaycastCapsule(s.A, s.B, s.Radius, ray, maxDistance, ref hit);
    }

    internal static bool RaycastCapsule(Vector3 a, Vector3 b, float radius, Ray ray, float maxDistance, ref RaycastHit hit)
    {
        Vector3 axis = b - a;
        float len = axis.Length();
        // Covers the sphere case and keeps the division below from running on a zero length.
        if (len < 1e-6f)
        {
            return RaycastSphere(a, radius, ray, maxDistance, ref hit);
        }
        axis /= len;
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        // The side: the ray against the infinite cylinder, kept when the hit is between the ends.
        Vector3 oc = ray.Origin - a;
        // Removing the parts along the axis leaves a circle test, qa*t^2 + 2*qb*t + qc = 0. With a
        // = (0, 0, 0), b = (0, 2, 0), radius 0.5 and a ray from (-3, 1, 0) along +X: qa = 1, qb =
        // -3, qc = 8.75, disc = 0.25, t = 2.5, and h = 1 lies between the ends.
        Vector3 dPerp = ray.Direction - axis * Vector3.Dot(ray.Direction, axis);
        Vector3 oPerp = oc - axis * Vector3.Dot(oc, axis);
        float qa = dPerp.LengthSquared();
        float qb = Vector3.Dot(oPerp, dPerp);
        float qc = oPerp.LengthSquared() - radius * radius;
        if (qc <= 0f)
        {
            float h = Vector3.Dot(oc, axis);
            if (h >= 0f && h <= len)
            {
                // Starting inside the capsule counts as a hit at the origin.
                hit.Distance = 0f;
                hit.Point = ray.Origin;
                hit.Normal = -ray.Direction;
                hit.TriangleIndex = -1;
                return true;
            }
        }
        // A ray parallel to the axis never crosses the side, and dividing by qa would blow up;
        // only the end spheres can be hit then.
        if (qa > 1e-12f)
        {
            float disc = qb * qb - qa * qc;
            if (disc >= 0f)
            {
                float t = (-qb - MathF.Sqrt(disc)) / qa;
                if (t >= 0f)
                {
                    float h = Vector3.Dot(oc + ray.Direction * t, axis);
                    if (h >= 0f && h <= len)
                    {
                        best = t;
                        Vector3 p = ray.GetPoint(t);
                        bestNormal = Vector3.Normalize(p - (a + axis * h));
                    }
                }
            }
        }
        // Whole spheres suffice: their inner halves lie within the cylinder, so a ray coming from
        // outside meets the side or an outer half first.
        RaycastHit cap = default;
        if (RaycastSphere(a, radius, ray, MathF.Min(best, maxDistance), ref cap) && cap.Distance < best)
        {
            best = cap.Distance;
            bestNormal = cap.Normal;
        }
        if (RaycastSphere(b, radius, ray, MathF.Min(best, maxDistance), ref cap) && cap.Distance < best)
        {
            best = cap.Distance;
            bestNormal = cap.Normal;
        }
        if (!(best <= maxDistance))
        {
            return false;
        }
        hit.Distance = best;
        hit.Point = ray.GetPoint(best);
        hit.Normal = bestNormal;
        hit.TriangleIndex = -1;
        return true;
    }

    /// <summary>
    /// Solves t^2 + 2*b*t + c = 0, which holds only for a ray direction of unit length. An origin
    /// inside or on the sphere hits at distance 0.
    /// </summary>
    internal static bool RaycastSphere(Vector3 center, float radius, Ray ray, float maxDistance, ref RaycastHit hit)
    {
        Vector3 oc = ray.Origin - center;
        float b = Vector3.Dot(oc, ray.Direction);
        float c = oc.LengthSquared() - radius * radius;
        float t;
        Vector3 normal;
        if (c <= 0f)
        {
            t = 0f;
            normal = -ray.Direction;
        }
        else
        {
            float disc = b * b - c;
            // From outside, a positive b means the ray is heading away from the centre.
            if (b > 0f || disc < 0f)
            {
                return false;
            }
            t = -b - MathF.Sqrt(disc);
            normal = Vector3.Normalize(ray.GetPoint(t) - center);
        }
        if (t > maxDistance)
        {
            return false;
        }
        hit.Distance = t;
        hit.Point = ray.GetPoint(t);
        hit.Normal = normal;
        hit.TriangleIndex = -1;
        return true;
    }
}
