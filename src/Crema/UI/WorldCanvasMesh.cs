using System.Numerics;
using Crema.Rendering;

namespace Crema.UI;

/// <summary>A world-space canvas's quads as one mesh in the canvas's local space, one sub-mesh
/// per run of quads sharing a texture, each with a material of the world canvas shader.</summary>
internal sealed class WorldCanvasMesh
{
    private readonly Dictionary<Texture, Material> byTexture = new(ReferenceEqualityComparer.Instance);
    private readonly List<SubMesh> runs = new();
    private Material? untextured;

    public WorldCanvasMesh(string label)
    {
        Mesh = new Mesh(label);
    }

    public Mesh Mesh { get; }

    /// <summary>Material of each sub-mesh.</summary>
    public List<Material> Materials { get; } = new();

    public void Fill(CanvasItemList list)
    {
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
                int i = q * 6;
                (indices[i], indices[i + 1], indices[i + 2]) = (v, v + 1, v + 2);
                (indices[i + 3], indices[i + 4], indices[i + 5]) = (v, v + 2, v + 3);
                q++;
            }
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

    private Material MaterialFor(Texture? texture)
    {
        if (texture is null)
        {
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
