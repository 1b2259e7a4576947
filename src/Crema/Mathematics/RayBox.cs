using System.Numerics;

namespace Crema;

/// <summary>The slab test shared by bounding boxes, collider broad phases and mesh hierarchies.</summary>
internal static class RayBox
{
    /// <summary>Per-axis reciprocal of a direction; zero components become infinities so the slab
    /// test needs no branches for rays parallel to an axis.</summary>
    public static Vector3 Inverse(Vector3 direction) => new(1f / direction.X, 1f / direction.Y, 1f / direction.Z);

    /// <summary>Entry distance of a ray into [min, max] within [0, maxDistance].</summary>
    public static bool Intersect(Vector3 origin, Vector3 inverseDirection, Vector3 min, Vector3 max, float maxDistance,
        out float entry)
    {
        Vector3 t1 = (min - origin) * inverseDirection;
        Vector3 t2 = (max - origin) * inverseDirection;
        Vector3 near = Vector3.Min(t1, t2);
        Vector3 far = Vector3.Max(t1, t2);
        // NaN (0 × infinity, origin on a slab plane) is treated as "inside that slab".
        float tNear = MathF.Max(MathF.Max(Nan(near.X, float.NegativeInfinity), Nan(near.Y, float.NegativeInfinity)),
            MathF.Max(Nan(near.Z, float.NegativeInfinity), 0f));
        float tFar = MathF.Min(MathF.Min(Nan(far.X, float.PositiveInfinity), Nan(far.Y, float.PositiveInfinity)),
            MathF.Min(Nan(far.Z, float.PositiveInfinity), maxDistance));
        entry = tNear;
        return tNear <= tFar;
    }

    private static float Nan(float value, float replacement) => float.IsNaN(value) ? replacement : value;
}
