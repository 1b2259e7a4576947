using System.Numerics;

namespace Crema.Rendering;

/// <summary>
/// Triangles in the node's local space: positions with optional normals, texture coordinates and
/// colours (one per position), and an index list cut into sub-meshes, one per material. Front
/// faces wind counter-clockwise as seen from the front. The arrays stay readable so ray casts and
/// colliders can be built from the same data; replacing one bumps <see cref="Version"/> and the
/// graphics card copy is refreshed before the next draw.
/// </summary>
public sealed class Mesh : CremaObject
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private int[] indices = [];
    private SubMesh[] subMeshes = [];

    /// <summary>Creates an empty mesh.</summary>
    public Mesh(string name = "")
    {
        Name = name;
    }

    /// <summary>Positions in local space.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            RecalculateBounds();
            Version++;
        }
    }

    /// <summary>Unit normals, one per position, or empty.</summary>
    public Vector3[] Normals
    {
        get => normals;
        set => SetChannel(ref normals, value, nameof(Normals));
    }

    /// <summary>Texture coordinates, one per position, or empty; (0, 0) is the texture's top-left.</summary>
    public Vector2[] UV
    {
        get => uv;
        set => SetChannel(ref uv, value, nameof(UV));
    }

    /// <summary>Vertex colours, one per position, or empty (white).</summary>
    public Color[] Colors
    {
        get => colors;
        set => SetChannel(ref colors, value, nameof(Colors));
    }

    /// <summary>Every sub-mesh's indices, three per triangle, in sub-mesh order.</summary>
    public int[] Indices => indices;

    /// <summary>The runs of <see cref="Indices"/> drawn with one material each.</summary>
    public IReadOnlyList<SubMesh> SubMeshes => subMeshes;

    /// <summary>Number of sub-meshes.</summary>
    public int SubMeshCount => subMeshes.Length;

    /// <summary>Box around the positions in local space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped on every change; the device re-uploads when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Slot for the device's uploaded copy.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>The device that holds <see cref="DeviceHandle"/>; told when the mesh goes away.</summary>
    internal IRenderDevice? Device { get; set; }

    /// <summary><see cref="Version"/> of the uploaded copy.</summary>
    internal int DeviceVersion { get; set; } = -1;

    /// <summary>True when the device took the last upload.</summary>
    internal bool DeviceReady { get; set; }

    /// <summary>Sets the whole index list as one sub-mesh.</summary>
    public void SetIndices(int[] triangles) => SetSubMeshes(triangles, [new SubMesh(0, triangles?.Length ?? 0)]);

    /// <summary>Sets the index list and its cut into sub-meshes. Every index must name a
    /// position and every run must lie inside the list and hold whole triangles.</summary>
    public void SetSubMeshes(int[] triangles, IReadOnlyList<SubMesh> runs)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentNullException.ThrowIfNull(runs);
        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Mesh '{Name}': index {i} is outside the {vertices.Length} positions", nameof(triangles));
            }
        }
        foreach (SubMesh run in runs)
        {
            if (run.IndexStart < 0 || run.IndexCount < 0 || run.IndexStart + run.IndexCount > triangles.Length || run.IndexCount % 3 != 0)
            {
                throw new ArgumentException($"Mesh '{Name}': sub-mesh {run} does not fit {triangles.Length} indices in whole triangles", nameof(runs));
            }
        }
        indices = triangles;
        subMeshes = runs.ToArray();
        Version++;
    }

    /// <summary>The indices of one sub-mesh.</summary>
    public ReadOnlySpan<int> GetIndices(int subMesh)
    {
        SubMesh run = subMeshes[subMesh];
        return indices.AsSpan(run.IndexStart, run.IndexCount);
    }

    /// <summary>Recomputes <see cref="Bounds"/> from the positions.</summary>
    public void RecalculateBounds() => Bounds = Bounds.FromPoints(vertices);

    /// <summary>Computes smooth normals from the triangles (area-weighted face normals).</summary>
    public void RecalculateNormals()
    {
        var sum = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // Counter-clockwise on screen in a left-handed space: the face normal is (c - a) x (b - a).
            Vector3 n = Vector3.Cross(vertices[c] - vertices[a], vertices[b] - vertices[a]);
            sum[a] += n;
            sum[b] += n;
            sum[c] += n;
        }
        for (int i = 0; i < sum.Length; i++)
        {
            sum[i] = sum[i].LengthSquared() > 0f ? Vector3.Normalize(sum[i]) : new Vector3(0f, 1f, 0f);
        }
        Normals = sum;
    }

    private void SetChannel<T>(ref T[] field, T[]? value, string channel)
    {
        value ??= [];
        if (value.Length != 0 && value.Length != vertices.Length)
        {
            throw new ArgumentException($"Mesh '{Name}': {value.Length} {channel} for {vertices.Length} positions", channel);
        }
        field = value;
        Version++;
    }

    internal override void DestroyCore()
    {
        Device?.ReleaseMesh(this);
        Device = null;
        base.DestroyCore();
    }
}
