using System.Numerics;

namespace Crema.Rendering;

/// <summary>Meshes built in code: a unit cube, a quad facing the viewer and a ground plane.</summary>
public static class PrimitiveMeshes
{
    /// <summary>A cube of side 1 around the origin, one sub-mesh, 24 vertices (flat faces).</summary>
    public static Mesh Cube()
    {
        var b = new FaceBuilder(6);
        b.Face(-Vector3.UnitZ, Vector3.UnitX, new Vector3(0f, 1f, 0f), 0.5f);
        b.Face(Vector3.UnitZ, -Vector3.UnitX, new Vector3(0f, 1f, 0f), 0.5f);
        b.Face(Vector3.UnitX, Vector3.UnitZ, new Vector3(0f, 1f, 0f), 0.5f);
        b.Face(-Vector3.UnitX, -Vector3.UnitZ, new Vector3(0f, 1f, 0f), 0.5f);
        b.Face(new Vector3(0f, 1f, 0f), Vector3.UnitX, Vector3.UnitZ, 0.5f);
        b.Face(-new Vector3(0f, 1f, 0f), Vector3.UnitX, -Vector3.UnitZ, 0.5f);
        return b.Build("Cube");
    }

    /// <summary>A 1×1 square in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad()
    {
        var b = new FaceBuilder(1);
        b.Face(-Vector3.UnitZ, Vector3.UnitX, new Vector3(0f, 1f, 0f), 0f);
        return b.Build("Quad");
    }

    /// <summary>A square of side <paramref name="size"/> in the XZ plane facing up.</summary>
    public static Mesh Plane(float size = 10f)
    {
        var b = new FaceBuilder(1, size);
        b.Face(new Vector3(0f, 1f, 0f), Vector3.UnitX, Vector3.UnitZ, 0f);
        return b.Build("Plane");
    }

    /// <summary>Square faces whose front winds counter-clockwise: right × up gives the normal's opposite.</summary>
    private sealed class FaceBuilder(int faces, float size = 1f)
    {
        private readonly List<Vector3> positions = new(faces * 4);
        private readonly List<Vector3> normals = new(faces * 4);
        private readonly List<Vector2> uv = new(faces * 4);
        private readonly List<int> indices = new(faces * 6);

        public void Face(Vector3 normal, Vector3 right, Vector3 up, float offset)
        {
            Vector3 c = normal * offset * size;
            Vector3 u = right * 0.5f * size;
            Vector3 v = up * 0.5f * size;
            int first = positions.Count;
            positions.AddRange([c - u - v, c + u - v, c + u + v, c - u + v]);
            normals.AddRange([normal, normal, normal, normal]);
            uv.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = positions.ToArray() };
            mesh.Normals = normals.ToArray();
            mesh.UV = uv.ToArray();
            mesh.SetIndices(indices.ToArray());
            return mesh;
        }
    }
}
