/*
 * Builds boxes and prisms as plain vertex and index lists that GlbWriter copies into a mesh. Box
 * goes through Face to Quad, Prism calls Quad and Triangle, and both of these append vertices
 * through Add and then index them. Corners are not shared between faces, because each face needs
 * its own normal for flat shading. Set Joint before adding a shape, since Add stamps its current
 * value on every new vertex.
 */
using System.Numerics;

namespace VoCafe.ModelTool;

/// <summary>Collects flat-shaded, vertex-coloured triangles; each vertex may be bound to one joint.</summary>
public sealed class ModelBuilder
{
    /// <summary>
    /// Positions, Normals, Colors and Joints run in parallel: entry i of each describes vertex i.
    /// Add keeps them equally long, so code that appends to one directly must append to all four.
    /// </summary>
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector4> Colors { get; } = [];
    public List<int> Joints { get; } = [];
    public List<int> Indices { get; } = [];

    /// <summary>The joint the next shapes are bound to.</summary>
    public int Joint { get; set; }

    /// <summary>An axis-aligned box around <paramref name="center"/>.</summary>
    public ModelBuilder Box(Vector3 center, Vector3 size, Vector4 color)
    {
        Vector3 h = size / 2;
        // In each call the last two axes are ordered so that their cross product is the face
        // normal, as in Y × Z = X. Swapping them would reverse the winding and turn the face
        // inwards.
        Face(center, h, Vector3.UnitX, new Vector3(0f, 1f, 0f), Vector3.UnitZ, color);
        Face(center, h, -Vector3.UnitX, Vector3.UnitZ, new Vector3(0f, 1f, 0f), color);
        Face(center, h, new Vector3(0f, 1f, 0f), Vector3.UnitZ, Vector3.UnitX, color);
        Face(center, h, -new Vector3(0f, 1f, 0f), Vector3.UnitX, Vector3.UnitZ, color);
        Face(center, h, Vector3.UnitZ, Vector3.UnitX, new Vector3(0f, 1f, 0f), color);
        Face(center, h, -Vector3.UnitZ, new Vector3(0f, 1f, 0f), Vector3.UnitX, color);
        return this;
    }

    /// <summary>An upright prism of <paramref name="sides"/> faces standing on <paramref name="baseCenter"/>, with a bottom cap and, if asked, a top cap.</summary>
    public ModelBuilder Prism(Vector3 baseCenter, float radius, float height, int sides, Vector4 color, bool top)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            Vector3 up = new(0, height, 0);
            // The side's normal points along the angle halfway between its two edges, which makes
            // the side look flat rather than rounded.
            Vector3 n = Vector3.Normalize(new Vector3(MathF.Cos((a0 + a1) / 2), 0, MathF.Sin((a0 + a1) / 2)));
            Quad(baseCenter + p1, baseCenter + p0, baseCenter + p0 + up, baseCenter + p1 + up, n, color);
            Triangle(baseCenter, baseCenter + p0, baseCenter + p1, -new Vector3(0f, 1f, 0f), color);
            if (top)
            {
                Triangle(baseCenter + up, baseCenter + p1 + up, baseCenter + p0 + up, new Vector3(0f, 1f, 0f), color);
            }
        }
        return this;
    }

    private void Face(Vector3 c, Vector3 h, Vector3 n, Vector3 u, Vector3 v, Vector4 color)
    {
        // Multiplying by h works per component. For size (2, 4, 6), h is (1, 2, 3), and the +X
        // face's corner (-1, -1) lies at c + (1, -2, -3).
        Vector3 Corner(float su, float sv) => c + (n + (u * su) + (v * sv)) * h;
        Quad(Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(-1, 1), n, color);
    }

    /// <summary>Corners counter-clockwise seen from the side <paramref name="normal"/> points to.</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector4 color)
    {
        int first = Add(a, normal, color);
        Add(b, normal, color);
        Add(c, normal, color);
        Add(d, normal, color);
        // Two triangles share the diagonal from a to c. With first = 8 the indices are 8, 9, 10
        // and 8, 10, 11.
        Indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Vector4 color)
    {
        int first = Add(a, normal, color);
        Add(b, normal, color);
        Add(c, normal, color);
        Indices.AddRange([first, first + 1, first + 2]);
    }

    private int Add(Vector3 p, Vector3 n, Vector4 color)
    {
        Positions.Add(p);
        Normals.Add(n);
        Colors.Add(color);
        Joints.Add(Joint);
        return Positions.Count - 1;
    }
}
