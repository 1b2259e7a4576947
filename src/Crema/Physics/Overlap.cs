/*
 * Decides whether two placed shapes overlap, starting with a cheap check of their world bounds and
 * then an exact test chosen by the kinds involved. Two boxes go through a separating-axis test, a
 * box and a capsule through a numeric distance search along the capsule's segment, and two
 * capsules through a closed-form segment distance. Spheres take the capsule routes as segments of
 * zero length. Nothing is stored between calls, and in the exact tests shapes that only just touch
 * count as overlapping.
 */
using System.Numerics;

namespace Crema.Physics;

/// <summary>Whether two placed collider shapes touch.</summary>
internal static class Overlap
{
    public static bool Test(in ColliderShape a, in ColliderShape b)
    {
        if (!a.Bounds.Intersects(b.Bounds))
        {
            return false;
        }
        if (a.IsBox && b.IsBox)
        {
            return Boxes(a, b);
        }
        if (a.IsBox)
        {
            return SegmentBoxDistance(b.A, b.B, a) <= b.Radius;
        }
        if (b.IsBox)
        {
            return SegmentBoxDistance(a.A, a.B, b) <= a.Radius;
        }
        // Both sides stay squared to spare a square root: radii 1 and 2 overlap up to a squared
        // distance of 9.
        float r = a.Radius + b.Radius;
        return SegmentSegmentDistanceSquared(a.A, a.B, b.A, b.B) <= r * r;
    }

    /// <summary>Separating-axis test of two oriented boxes (face axes, then edge cross products).</summary>
    private static bool Boxes(in ColliderShape a, in ColliderShape b)
    {
        Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        Vector3 d = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separates(axesA[i], d, a, b) || Separates(axesB[i], d, a, b))
            {
                return false;
            }
        }
        // Two boxes can be apart even when no face axis separates them, for example edge against
        // edge, so the nine edge pairs are tried too.
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(axesA[i], axesB[j]);
                // Nearly parallel edges give a cross product close to zero, which is no usable
                // direction, so that pair is skipped.
                if (axis.LengthSquared() > 1e-10f && Separates(axis, d, a, b))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// The axis need not be unit length because it scales both sides alike. With reaches of 1 and
    /// 1, a centre offset of 2 does not separate, since 2 &gt; 2 is false.
    /// </summary>
    private static bool Separates(Vector3 axis, Vector3 d, in ColliderShape a, in ColliderShape b) =>
        MathF.Abs(Vector3.Dot(d, axis)) > Reach(axis, a) + Reach(axis, b);

    private static float Reach(Vector3 axis, in ColliderShape s) =>
        MathF.Abs(Vector3.Dot(axis, s.AxisX)) * s.HalfExtents.X +
        MathF.Abs(Vector3.Dot(axis, s.AxisY)) * s.HalfExtents.Y +
        MathF.Abs(Vector3.Dot(axis, s.AxisZ)) * s.HalfExtents.Z;

    /// <summary>Distance from a segment to a box. The distance from a point to a convex box is
    /// convex along the segment, so a ternary search finds its minimum.</summary>
    private static float SegmentBoxDistance(Vector3 p, Vector3 q, in ColliderShape box)
    {
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 40 && hi - lo > 1e-6f; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            // Each pass drops one outer third. On a tie a convex function has a minimum between
            // the two probes, so cutting at m2 keeps it.
            if (PointBoxDistance(Vector3.Lerp(p, q, m1), box) <= PointBoxDistance(Vector3.Lerp(p, q, m2), box))
            {
                hi = m2;
            }
            else
            {
                lo = m1;
            }
        }
        return PointBoxDistance(Vector3.Lerp(p, q, (lo + hi) * 0.5f), box);
    }

    private static float PointBoxDistance(Vector3 point, in ColliderShape box)
    {
        // The box axes must be unit length for these projections to be distances. With a half
        // extent of 1, a projection of 3 leaves 2, and one of 0.5 clamps to 0 because it lies
        // inside.
        Vector3 rel = point - box.Center;
        float dx = MathF.Max(0f, MathF.Abs(Vector3.Dot(rel, box.AxisX)) - box.HalfExtents.X);
        float dy = MathF.Max(0f, MathF.Abs(Vector3.Dot(rel, box.AxisY)) - box.HalfExtents.Y);
        float dz = MathF.Max(0f, MathF.Abs(Vector3.Dot(rel, box.AxisZ)) - box.HalfExtents.Z);
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    /// <summary>Squared distance between segments p1q1 and p2q2 (closest points by clamped parameters).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            return r.LengthSquared();
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments make the denominator vanish; any s will then do as a start, so
                // 0 is used and t is fitted to it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves the segment it is clamped, and s must be solved again for that
                // endpoint. From (0,0,0)-(4,0,0) to (2,1,0)-(2,3,0), t comes out as -0.5, becomes
                // 0, and s = 8/16 = 0.5 gives a squared distance of 1.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).LengthSquared();
    }
}
