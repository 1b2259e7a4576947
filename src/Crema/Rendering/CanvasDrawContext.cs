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
    private bool collecting;
    private Vector3 eye;
    private Vector3 forward;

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
        if (quads.IsEmpty || collecting)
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

    /// <summary>Adds a mesh placed by <paramref name="model"/> (a world-space canvas) to the
    /// camera's renderers: it is drawn in their pass, sorted by its material's queue and its
    /// distance, depth-tested against what the camera drew. Only while the camera collects world canvases.</summary>
    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 model, Material material, string label = "Canvas")
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (!collecting || server.Prepare(material, 0) is not { } state)
        {
            return;
        }
        QuadCount += mesh.GetIndices(subMesh).Length / 6;
        server.AddWorldCanvasDraw(mesh, subMesh, model, state, material.RenderQueue, label, eye, forward);
    }

    internal void BeginCollect(Camera camera, Vector3 cameraPosition, Vector3 cameraForward)
    {
        Camera = camera;
        collecting = true;
        eye = cameraPosition;
        forward = cameraForward;
    }

    internal void EndCollect()
    {
        collecting = false;
        Camera = null;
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
