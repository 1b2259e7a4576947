/*
 * Turns a canvas's list of quads into one mesh, with a sub-mesh and a material for each non-empty
 * run. Fill first asks Unchanged, which compares the list with a snapshot of the last one and,
 * when they differ, stores the new one before returning false. Fill then builds fresh vertex and
 * index arrays, gets materials from MaterialFor and hands everything to the Mesh. Materials are
 * kept between rebuilds, so a texture seen again gets its earlier material unless that was
 * destroyed.
 */
using System.Numerics;
using Crema.Rendering;

namespace Crema.UI;

/// <summary>A world-space canvas's quads as one mesh in the canvas's local space, one sub-mesh
/// per run of quads sharing a texture, each with a material of the world canvas shader.</summary>
internal sealed class WorldCanvasMesh
{
    private readonly Dictionary<Texture, Material> byTexture = new(ReferenceEqualityComparer.Instance);
    private readonly List<SubMesh> runs = new();
    private readonly List<int> lastRunLengths = new();
    private DrawQuad[] last = [];
    /// <summary>
    /// Starts at -1, which no list length equals, so the first Fill writes the mesh even for an
    /// empty list.
    /// </summary>
    private int lastCount = -1;
    private Material? untextured;

    public WorldCanvasMesh(string label)
    {
        Mesh = new Mesh(label);
    }

    public Mesh Mesh { get; }

    /// <summary>Material of each sub-mesh.</summary>
    public List<Material> Materials { get; } = new();

    /// <summary>Rebuilds the mesh from the list's runs; a list that did not change since the last
    /// call leaves the mesh (and its copy on the card) alone.</summary>
    public void Fill(CanvasItemList list)
    {
        if (Unchanged(list))
        {
            return;
        }
        int quadCount = list.QuadCount;
        var vertices = new Vector3[quadCount * 4];
        var uv = new Vector2[quadCount * 4];
        var colors = new Color[quadCount * 4];
        var indices = new int[quadCount * 6];
        runs.Clear();
        Materials.Clear();
        int q = 0;
        for (int r = 0; r < list.RunCount; r++)
        {
            ReadOnlySpan<DrawQuad> run = list.Run(r, out _);
            // Each quad takes six indices: after a run of 2 quads, the next run starts at index
            // 12.
            int start = q * 6;
            foreach (ref readonly DrawQuad d in run)
            {
                int v = q * 4;
                // Plane quads carry (x, -y) of the canvas's local space.
                vertices[v] = new Vector3(d.P0.X, -d.P0.Y, 0f);
                vertices[v + 1] = new Vector3(d.P1.X, -d.P1.Y, 0f);
                vertices[v + 2] = new Vector3(d.P2.X, -d.P2.Y, 0f);
                vertices[v + 3] = new Vector3(d.P3.X, -d.P3.Y, 0f);
                (uv[v], uv[v + 1], uv[v + 2], uv[v + 3]) = (d.UV0, d.UV1, d.UV2, d.UV3);
                colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = d.Color;
                // Two triangles share the corner v: quad 1 has v = 4 and i = 6, giving 4, 5, 6 and
                // 4, 6, 7.
                int i = q * 6;
                (indices[i], indices[i + 1], indices[i + 2]) = (v, v + 1, v + 2);
                (indices[i + 3], indices[i + 4], indices[i + 5]) = (v, v + 2, v + 3);
                q++;
            }
            // An empty run has no first quad to take a texture from. Skipping both adds together
            // keeps Materials in step with the sub-meshes.
            if (run.Length > 0)
            {
                runs.Add(new SubMesh(start, run.Length * 6));
                Materials.Add(MaterialFor(run[0].Texture));
            }
        }
        Mesh.Vertices = vertices;
        Mesh.UV = uv;
        Mesh.Colors = colors;
        Mesh.SetSubMeshes(indices, runs);
        Mesh.RecalculateBounds();
    }

    private bool Unchanged(CanvasItemList list)
    {
        ReadOnlySpan<DrawQuad> quads = list.Quads;
        bool same = quads.Length == lastCount && list.RunCount == lastRunLengths.Count;
        // Run lengths are compared too, because the same quads split differently need other
        // sub-meshes.
        for (int r = 0; same && r < list.RunCount; r++)
        {
            ReadOnlySpan<DrawQuad> run = list.Run(r, out _);
            same = run.Length == lastRunLengths[r];
        }
        for (int i = 0; same && i < quads.Length; i++)
        {
            ref readonly DrawQuad a = ref quads[i];
            ref readonly DrawQuad b = ref last[i];
            same = ReferenceEquals(a.Texture, b.Texture) && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3 &&
                   a.UV0 == b.UV0 && a.UV1 == b.UV1 && a.UV2 == b.UV2 && a.UV3 == b.UV3 && a.Color == b.Color;
        }
        if (same)
        {
            return true;
        }
        // The buffer only grows, so entries from lastCount on may be stale; the length check above
        // keeps them out of the comparison.
        if (last.Length < quads.Length)
        {
            last = new DrawQuad[quads.Length];
        }
        quads.CopyTo(last);
        lastCount = quads.Length;
        lastRunLengths.Clear();
        for (int r = 0; r < list.RunCount; r++)
        {
            lastRunLengths.Add(list.Run(r, out _).Length);
        }
        return false;
    }

    private Material MaterialFor(Texture? texture)
    {
        if (texture is null)
        {
            // A null texture cannot be a dictionary key, so these runs share one material, which
            // keeps the shader's default for _MainTex.
            return untextured ??= new Material(WorldCanvasShader.Shared) { Name = "World canvas" };
        }
        if (!byTexture.TryGetValue(texture, out Material? m) || m.IsDestroyed)
        {
            m = new Material(WorldCanvasShader.Shared) { Name = $"World canvas {texture.Name}", MainTexture = texture };
            byTexture[texture] = m;
        }
        return m;
    }
}
