using System.Numerics;

namespace VoCafe.Models;

/// <summary>Triangles with flat normals, built from boxes and rings; one primitive per part.</summary>
internal sealed class ModelBuilder
{
    public List<Part> Parts { get; } = new();

    /// <summary>A new part (one primitive, one material slot) named <paramref name="name"/>.</summary>
    public Part Add(string name)
    {
        var part = new Part(name);
        Parts.Add(part);
        return part;
    }

    internal sealed class Part(string name)
    {
        public string Name { get; } = name;
        public List<Vector3> Positions { get; } = new();
        public List<Vector3> Normals { get; } = new();
        public List<Vector2> UVs { get; } = new();
        public List<uint> Indices { get; } = new();

        /// <summary>A quad a-b-c-d, counter-clockwise seen from outside (glTF winding).</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            // Across the diagonals: also right for a quad with two corners in one place (a triangle).
            Vector3 n = Vector3.Normalize(Vector3.Cross(c - a, d - b));
            uint start = (uint)Positions.Count;
            Positions.AddRange([a, b, c, d]);
            Normals.AddRange([n, n, n, n]);
            UVs.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            Indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        /// <summary>An axis-aligned box between <paramref name="min"/> and <paramref name="max"/>.</summary>
        public void Box(Vector3 min, Vector3 max)
        {
            Vector3 P(float x, float y, float z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
            Quad(P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1)); // +z
            Quad(P(1, 0, 0), P(0, 0, 0), P(0, 1, 0), P(1, 1, 0)); // -z
            Quad(P(1, 0, 1), P(1, 0, 0), P(1, 1, 0), P(1, 1, 1)); // +x
            Quad(P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0)); // -x
            Quad(P(0, 1, 1), P(1, 1, 1), P(1, 1, 0), P(0, 1, 0)); // +y
            Quad(P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1)); // -y
        }

        /// <summary>A tube around the y axis from <paramref name="y0"/> to <paramref name="y1"/>,
        /// its outside facing out (or in, for an inner wall), with a cap at the bottom when asked.</summary>
        public void Tube(float radius, float y0, float y1, int sides, bool facingIn = false, bool bottomCap = false)
        {
            for (int i = 0; i < sides; i++)
            {
                Vector3 a = Around(radius, i, sides), b = Around(radius, i + 1, sides);
                Vector3 a0 = a with { Y = y0 }, b0 = b with { Y = y0 }, a1 = a with { Y = y1 }, b1 = b with { Y = y1 };
                if (facingIn)
                {
                    Quad(a0, a1, b1, b0);
                }
                else
                {
                    Quad(b0, a0, a1, b1);
                }
                if (bottomCap)
                {
                    Quad(new Vector3(0, y0, 0), a0, b0, new Vector3(0, y0, 0));
                }
            }
        }

        /// <summary>A flat ring at height <paramref name="y"/> facing up, between two radii.</summary>
        public void Ring(float inner, float outer, float y, int sides)
        {
            for (int i = 0; i < sides; i++)
            {
                Vector3 ai = Around(inner, i, sides) with { Y = y }, bi = Around(inner, i + 1, sides) with { Y = y };
                Vector3 ao = Around(outer, i, sides) with { Y = y }, bo = Around(outer, i + 1, sides) with { Y = y };
                Quad(ai, bi, bo, ao);
            }
        }

        private static Vector3 Around(float radius, int i, int sides)
        {
            float a = MathF.Tau * i / sides;
            return new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        }
    }
}
