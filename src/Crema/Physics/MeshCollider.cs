using System.Numerics;

namespace Crema.Physics;

/// <summary>A triangle mesh in the node's local space. Ray casts report the texture coordinate
/// at the hit; for triggers the mesh counts as its local bounding box.</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The triangles; a collider without a mesh is never hit.</summary>
    public TriangleMesh? Mesh { get; set; }

    /// <summary>Sets the triangles from arrays (positions, indices, optional texture coordinates).</summary>
    public void SetTriangles(Vector3[] positions, int[] indices, Vector2[]? uvs = null) =>
        Mesh = new TriangleMesh(positions, indices, uvs);

    internal override bool HasShape => Mesh is { TriangleCount: > 0 };

    internal override ColliderShape WorldShape()
    {
        Bounds b = Mesh?.Bounds ?? default;
        return ColliderShape.FromLocalBox(Transform.LocalToWorldMatrix, b.Center, b.Size);
    }

    internal override bool RaycastWorld(Ray ray, float maxDistance, ref RaycastHit hit)
    {
        TriangleMesh? mesh = Mesh;
        if (mesh is null || mesh.TriangleCount == 0)
        {
            return false;
        }
        // In local space the ray's direction is the world unit direction mapped through the
        // inverse, so the parameter along it stays the world distance.
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        Vector3 origin = Vector3.Transform(ray.Origin, toLocal);
        Vector3 direction = Vector3.TransformNormal(ray.Direction, toLocal);
        float limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!mesh.Raycast(origin, direction, limit, out float t, out int tri, out Vector3 bary))
        {
            return false;
        }
        Vector3 normal = Vector3.TransformNormal(mesh.FaceNormal(tri), Matrix4x4.Transpose(toLocal));
        normal = Vector3.Normalize(normal);
        if (Vector3.Dot(normal, ray.Direction) > 0f)
        {
            normal = -normal;
        }
        hit.Distance = t;
        hit.Point = ray.GetPoint(t);
        hit.Normal = normal;
        hit.TriangleIndex = tri;
        hit.BarycentricCoordinate = bary;
        hit.TextureCoord = mesh.TextureCoordAt(tri, bary);
        return true;
    }
}
