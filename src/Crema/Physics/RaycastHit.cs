using System.Numerics;

namespace Crema.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    /// <summary>The hit point in world space.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Unit surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Distance from the ray origin to the hit.</summary>
    public float Distance { get; internal set; }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>The node of the collider that was hit.</summary>
    public readonly Node Node => Collider.Node;

    /// <summary>The transform of the collider that was hit.</summary>
    public readonly Transform Transform => Collider.Transform;

    /// <summary>Texture coordinate at the hit, interpolated over the triangle; zero unless a mesh
    /// collider with texture coordinates was hit.</summary>
    public Vector2 TextureCoord { get; internal set; }

    /// <summary>Index of the triangle hit on a mesh collider; -1 for other shapes.</summary>
    public int TriangleIndex { get; internal set; }

    /// <summary>Weights of the hit triangle's three corners (they sum to 1); zero for other shapes.</summary>
    public Vector3 BarycentricCoordinate { get; internal set; }
}
