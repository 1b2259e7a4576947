using System.Numerics;

namespace Crema.Navigation;

/// <summary>The navigation mesh as triangles: vertices, an index list (three per triangle) and
/// the area number of each triangle.</summary>
public sealed class NavMeshTriangulation
{
    /// <summary>Creates a triangulation from its three arrays.</summary>
    public NavMeshTriangulation(Vector3[] vertices, int[] indices, int[] areas)
    {
        Vertices = vertices;
        Indices = indices;
        Areas = areas;
    }

    /// <summary>Vertex positions.</summary>
    public Vector3[] Vertices { get; }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices { get; }

    /// <summary>Area number of each triangle.</summary>
    public int[] Areas { get; }
}
