using System.Numerics;
using CoffeePainter;
using Crema;
using Crema.Physics;
using Crema.Rendering;

namespace Vo;

/// <summary>
/// The drink's surface in a cup: a flat disc with texture coordinates and a mesh collider, so
/// touches cast through the camera map onto the latte-art canvas, with the canvas and the painter
/// on the same node. Authored on a node of a template or a scene (or added by code), it builds
/// itself before its first frame; <see cref="Build"/> builds it at once for callers that need the
/// painter right away.
/// </summary>
public sealed class CupSurface : Behaviour
{
    private const int DiscSegments = 64;
    private static readonly (byte R, byte G, byte B) Coffee = (110, 60, 30);

    /// <summary>The camera touches are cast through.</summary>
    public Camera? MainCam;

    /// <summary>The canvas's multi-pass shader.</summary>
    public Shader? PainterShader;

    /// <summary>The unlit shader that shows the canvas's picture on the disc.</summary>
    public Shader? SurfaceShader;

    /// <summary>The brushes; the painter starts with the first.</summary>
    public CoffeeBrushData? Brushes;

    /// <summary>The target patterns.</summary>
    public CoffeeScoreData? Scores;

    /// <summary>Radius of the disc in the node's units.</summary>
    public float Radius = 0.32f;

    /// <summary>The canvas (once built).</summary>
    public CoffeeCanvas? Canvas { get; private set; }

    /// <summary>The painter (once built).</summary>
    public CoffeePainter.CoffeePainter? Painter { get; private set; }

    /// <summary>The world position of texture coordinate (u, v) on the disc: u runs along the
    /// node's +X and v along its +Z, both from 0 to 1 across the disc's square.</summary>
    public Vector3 UvToWorld(float u, float v) =>
        Transform.TransformPoint(new Vector3((u - 0.5f) * 2f * Radius, 0f, (v - 0.5f) * 2f * Radius));

    /// <summary>Builds the disc, the canvas and the painter on this node; later calls do nothing.
    /// Without the shaders, the camera or the data it logs one error and builds nothing.</summary>
    public void Build()
    {
        if (Painter is not null)
        {
            return;
        }
        if (MainCam is null || PainterShader is null || SurfaceShader is null || Brushes is null || Scores is null)
        {
            Crema.Diagnostics.EngineLog.Error($"CupSurface on '{Node.Name}': MainCam, PainterShader, SurfaceShader, Brushes and Scores must all be set");
            Enabled = false;
            return;
        }
        Mesh disc = Disc(Radius, DiscSegments, out Vector3[] positions, out int[] indices, out Vector2[] uvs);
        MeshRenderer renderer = Node.GetComponent<MeshRenderer>() ?? Node.AddComponent<MeshRenderer>();
        renderer.Mesh = disc;
        renderer.SharedMaterial = new Material(SurfaceShader) { Name = "Cup surface" };
        (Node.GetComponent<MeshCollider>() ?? Node.AddComponent<MeshCollider>()).SetTriangles(positions, indices, uvs);

        Canvas = Node.AddComponent<CoffeeCanvas>();
        Canvas.ShaderCoffeePainter = PainterShader;
        Canvas.DefualtTexture = CoffeeTexture();

        Painter = Node.AddComponent<CoffeePainter.CoffeePainter>();
        Painter.MainCam = MainCam;
        Painter.BrushData = Brushes;
        Painter.ScoreData = Scores;
    }

    /// <inheritdoc />
    protected override void Start() => Build();

    private static Texture2D CoffeeTexture()
    {
        byte[] rgba = new byte[8 * 8 * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (Coffee.R, Coffee.G, Coffee.B, 255);
        }
        return new Texture2D(8, 8, rgba) { Name = "Coffee" };
    }

    /// <summary>A flat disc in the XZ plane facing up; texture coordinates map the square round it,
    /// u along +X and v along +Z, so the picture seen from above is the canvas the right way round.</summary>
    private static Mesh Disc(float radius, int segments, out Vector3[] positions, out int[] indices, out Vector2[] uvs)
    {
        positions = new Vector3[segments + 1];
        uvs = new Vector2[segments + 1];
        var normals = new Vector3[segments + 1];
        indices = new int[segments * 3];
        positions[0] = Vector3.Zero;
        uvs[0] = new Vector2(0.5f, 0.5f);
        normals[0] = new Vector3(0f, 1f, 0f);
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            (float s, float c) = MathF.SinCos(a);
            positions[i + 1] = new Vector3(c * radius, 0f, s * radius);
            uvs[i + 1] = new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s);
            normals[i + 1] = new Vector3(0f, 1f, 0f);
            indices[i * 3] = 0;
            indices[i * 3 + 1] = 1 + (i + 1) % segments;
            indices[i * 3 + 2] = 1 + i;
        }
        var mesh = new Mesh("Cup surface") { Vertices = positions };
        mesh.Normals = normals;
        mesh.UV = uvs;
        mesh.SetIndices(indices);
        return mesh;
    }
}
