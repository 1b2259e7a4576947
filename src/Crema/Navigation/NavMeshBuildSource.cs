using System.Numerics;

namespace Crema.Navigation;

/// <summary>One piece of geometry that a navigation mesh is built from.</summary>
public struct NavMeshBuildSource
{
    /// <summary>What the source is.</summary>
    public NavMeshBuildSourceShape Shape { get; set; }

    /// <summary>Local-to-world placement of the source.</summary>
    public Matrix4x4 Transform { get; set; }

    /// <summary>Box size, or sphere diameter per axis (local units).</summary>
    public Vector3 Size { get; set; }

    /// <summary>Navigation area (0–31) of the ground this source makes; 1 is not walkable.</summary>
    public int Area { get; set; }

    /// <summary>Vertex positions of a mesh source (local units).</summary>
    public Vector3[]? Positions { get; set; }

    /// <summary>Triangle index list of a mesh source.</summary>
    public int[]? Indices { get; set; }

    /// <summary>A box source.</summary>
    public static NavMeshBuildSource Box(Matrix4x4 transform, Vector3 size, int area = NavMesh.WalkableArea) =>
        new() { Shape = NavMeshBuildSourceShape.Box, Transform = transform, Size = size, Area = area };

    /// <summary>A sphere (or, with a flattened transform, disc) source.</summary>
    public static NavMeshBuildSource Sphere(Matrix4x4 transform, float diameter, int area = NavMesh.WalkableArea) =>
        new() { Shape = NavMeshBuildSourceShape.Sphere, Transform = transform, Size = new Vector3(diameter), Area = area };

    /// <summary>A mesh source; the arrays are copied when a build starts.</summary>
    public static NavMeshBuildSource Mesh(Matrix4x4 transform, Vector3[] positions, int[] indices, int area = NavMesh.WalkableArea) =>
        new() { Shape = NavMeshBuildSourceShape.Mesh, Transform = transform, Positions = positions, Indices = indices, Area = area };
}
