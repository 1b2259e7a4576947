using System.Numerics;

namespace Vo;

/// <summary>
/// The mesh a node shows, as a navigation source sees it: vertex positions and a triangle index
/// list in the node's local space. A component on the node implements it; without one, a
/// mesh-type source tag contributes nothing.
/// </summary>
public interface IMeshFilter
{
    /// <summary>Vertex positions of the shared mesh, or null when the node has no mesh.</summary>
    Vector3[]? SharedMeshPositions { get; }

    /// <summary>Three indices per triangle, or null when the node has no mesh.</summary>
    int[]? SharedMeshIndices { get; }
}
