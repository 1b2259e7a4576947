using System.Numerics;

namespace Crema.Physics;

/// <summary>
/// Triangles for ray casts: positions, optional texture coordinates and an index list, with a
/// bounding-volume hierarchy so a cast visits a few boxes instead of every triangle. The arrays
/// are copied; later changes to the caller's arrays do not affect the mesh.
/// </summary>
public sealed class TriangleMesh
{
    private const int LeafSize = 4;
    private readonly Vector3[] positions;
    private readonly Vector2[]? uvs;
    private readonly int[] indices;
    // Flat hierarchy: node i covers [min, max]; a leaf holds `count` triangles from `first` in
    // `order`, an inner node has its children at i + 1 and `first`.
    private readonly List<Node> nodes = new();
    private readonly int[] order;

    private struct Node
    {
        public Vector3 Min, Max;
        public int First, Count;
    }

    /// <summary>Builds the mesh; throws when an index is out of range or the index count is not a
    /// multiple of three, or when <paramref name="uvs"/> does not match the positions.</summary>
    public TriangleMesh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, ReadOnlySpan<Vector2> uvs = default)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Index count {indices.Length} is not a multiple of 3", nameof(indices));
        }
        if (!uvs.IsEmpty && uvs.Length != positions.Length)
        {
            throw new ArgumentException($"{uvs.Length} texture coordinates for {positions.Length} positions", nameof(uvs));
        }
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {positions.Length} positions");
            }
        }
        this.positions = positions.ToArray();
        this.indices = indices.ToArray();
        this.uvs = uvs.IsEmpty ? null : uvs.ToArray();
        order = new int[TriangleCount];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        if (order.Length > 0)
        {
            var centroids = new Vector3[order.Length];
            for (int t = 0; t < order.Length; t++)
            {
                centroids[t] = (Corner(t, 0) + Corner(t, 1) + Corner(t, 2)) / 3f;
            }
            Build(0, order.Length, centroids);
        }
        Bounds = order.Length == 0 ? default : Crema.Bounds.FromMinMax(nodes[0].Min, nodes[0].Max);
    }

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => indices.Length / 3;

    /// <summary>Box around every triangle, in the mesh's own space.</summary>
    public Bounds Bounds { get; }

    /// <summary>Nodes in the hierarchy (for diagnostics).</summary>
    public int HierarchyNodeCount => nodes.Count;

    /// <summary>Nearest hit of a ray (in the mesh's space, any direction length) within
    /// <paramref name="maxT"/> units of that direction; both faces count.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, out float t, out int triangle, out Vector3 barycentric)
    {
        t = maxT;
        triangle = -1;
        barycentric = default;
        if (nodes.Count == 0)
        {
            return false;
        }
        Vector3 inv = RayBox.Inverse(direction);
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            Node n = nodes[stack[--top]];
            int index = stack[top];
            if (!RayBox.Intersect(origin, inv, n.Min, n.Max, t, out _))
            {
                continue;
            }
            if (n.Count > 0)
            {
                for (int k = n.First; k < n.First + n.Count; k++)
                {
                    int tri = order[k];
                    if (IntersectTriangle(origin, direction, tri, out float tt, out float u, out float v) && tt <= t)
                    {
                        t = tt;
                        triangle = tri;
                        barycentric = new Vector3(1f - u - v, u, v);
                    }
                }
            }
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = n.First;
                stack[top++] = index + 1;
            }
        }
        return triangle >= 0;
    }

    /// <summary>Texture coordinate at barycentric weights on a triangle; zero without texture coordinates.</summary>
    public Vector2 TextureCoordAt(int triangle, Vector3 barycentric)
    {
        if (uvs is null)
        {
            return Vector2.Zero;
        }
        int i = triangle * 3;
        return uvs[indices[i]] * barycentric.X + uvs[indices[i + 1]] * barycentric.Y + uvs[indices[i + 2]] * barycentric.Z;
    }

    /// <summary>The unnormalised face normal (corner 0→1 × 0→2) of a triangle.</summary>
    public Vector3 FaceNormal(int triangle) =>
        Vector3.Cross(Corner(triangle, 1) - Corner(triangle, 0), Corner(triangle, 2) - Corner(triangle, 0));

    /// <summary>One corner of a triangle.</summary>
    public Vector3 Corner(int triangle, int corner) => positions[indices[triangle * 3 + corner]];

    private bool IntersectTriangle(Vector3 o, Vector3 d, int tri, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        Vector3 a = Corner(tri, 0);
        Vector3 e1 = Corner(tri, 1) - a;
        Vector3 e2 = Corner(tri, 2) - a;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        float invDet = 1f / det;
        Vector3 s = o - a;
        u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f)
        {
            return false;
        }
        Vector3 q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * invDet;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }
        t = Vector3.Dot(e2, q) * invDet;
        return t >= 0f;
    }

    private int Build(int first, int count, Vector3[] centroids)
    {
        int index = nodes.Count;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        Vector3 cmin = min, cmax = max;
        for (int k = first; k < first + count; k++)
        {
            int tri = order[k];
            for (int c = 0; c < 3; c++)
            {
                min = Vector3.Min(min, Corner(tri, c));
                max = Vector3.Max(max, Corner(tri, c));
            }
            cmin = Vector3.Min(cmin, centroids[tri]);
            cmax = Vector3.Max(cmax, centroids[tri]);
        }
        nodes.Add(new Node { Min = min, Max = max, First = first, Count = count });
        Vector3 span = cmax - cmin;
        if (count <= LeafSize || MathF.Max(span.X, MathF.Max(span.Y, span.Z)) <= 0f)
        {
            return index;
        }
        int axis = span.X >= span.Y && span.X >= span.Z ? 0 : span.Y >= span.Z ? 1 : 2;
        // Median split on the longest axis of the centroids keeps the tree balanced for any mesh.
        Array.Sort(order, first, count, Comparer<int>.Create((x, y) =>
        {
            int c = Axis(centroids[x], axis).CompareTo(Axis(centroids[y], axis));
            return c != 0 ? c : x.CompareTo(y);
        }));
        int half = count / 2;
        Build(first, half, centroids);
        int right = Build(first + half, count - half, centroids);
        nodes[index] = new Node { Min = min, Max = max, First = right, Count = 0 };
        return index;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
