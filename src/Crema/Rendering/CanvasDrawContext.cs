using System.Numerics;

namespace Crema.Rendering;

/// <summary>
/// Where a canvas draws: quads come in screen pixels (origin top-left, y down, as the UI lays
/// them out) and are moved into the pass's target, which is smaller than the screen when the
/// camera renders at a lower scale into its own image. The pass opens with the first quads, so
/// a camera without canvases records no canvas pass.
/// </summary>
public sealed class CanvasDrawContext
{
    private readonly RenderServer server;
    private DrawQuad[] scratch = new DrawQuad[64];
    private Vector2 offset;
    private float scale = 1f;
    private RenderPassInfo pass;
    private bool open;
    private ViewUniforms view;

    internal CanvasDrawContext(RenderServer server)
    {
        this.server = server;
    }

    /// <summary>The camera being drawn, or null for the overlay pass.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>Size of the screen the quads are laid out on, in pixels.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>Quads drawn through this context since the frame began.</summary>
    public int QuadCount { get; private set; }

    /// <summary>Draws quads given in screen pixels, shaded by <paramref name="material"/> (null: plain textured quads).</summary>
    public void DrawQuads(ReadOnlySpan<DrawQuad> quads, Material? material = null, string label = "Canvas")
    {
        if (quads.IsEmpty)
        {
            return;
        }
        MaterialState? state = null;
        if (material is not null && (state = server.Prepare(material, 0)) is null)
        {
            return;
        }
        if (!open)
        {
            server.Device.BeginPass(pass);
            server.Device.SetView(ViewUniforms.FullScreen(server.TimeVector));
            open = true;
        }
        QuadCount += quads.Length;
        if (scale == 1f && offset == Vector2.Zero)
        {
            server.Device.DrawQuads(quads, state, label);
            return;
        }
        if (scratch.Length < quads.Length)
        {
            scratch = new DrawQuad[Math.Max(quads.Length, scratch.Length * 2)];
        }
        for (int i = 0; i < quads.Length; i++)
        {
            DrawQuad q = quads[i];
            q.P0 = Move(q.P0);
            q.P1 = Move(q.P1);
            q.P2 = Move(q.P2);
            q.P3 = Move(q.P3);
            if (q.Clipped)
            {
                q.Clip = Rect.FromMinMax(Move(q.Clip.Min), Move(q.Clip.Max));
            }
            scratch[i] = q;
        }
        server.Device.DrawQuads(scratch.AsSpan(0, quads.Length), state, label);
    }

    /// <summary>Draws a mesh placed by <paramref name="model"/> in the camera's view (world-space
    /// canvases), depth-tested against what the camera drew.</summary>
    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 model, Material material, string label = "Canvas")
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (Camera is null || server.Prepare(material, 0) is not { } state || !server.EnsureMeshReady(mesh))
        {
            return;
        }
        if (!open)
        {
            server.Device.BeginPass(pass);
            server.Device.SetView(view);
            open = true;
        }
        server.CountMeshDraw();
        server.Device.DrawMesh(new MeshDraw(mesh, subMesh, model, state, label));
    }

    internal void BeginWorld(Camera camera, in RenderPassInfo info, in ViewUniforms cameraView, Vector2 screenSize)
    {
        Begin(camera, info, screenSize, Vector2.Zero, 1f);
        view = cameraView;
    }

    internal void Begin(Camera? camera, in RenderPassInfo info, Vector2 screenSize, Vector2 screenOffset, float targetScale)
    {
        Camera = camera;
        pass = info;
        ScreenSize = screenSize;
        offset = screenOffset;
        scale = targetScale;
        open = false;
    }

    internal void End()
    {
        if (open)
        {
            server.Device.EndPass();
            open = false;
        }
    }

    internal void ResetCount() => QuadCount = 0;

    private Vector2 Move(Vector2 p) => (p - offset) * scale;
}
