using System.Numerics;

namespace Crema.Rendering;

/// <summary>
/// A view onto the scene: perspective or orthographic, drawing into part of its target (the
/// screen, or a render texture) what its culling mask lets through. Base cameras render in
/// <see cref="Depth"/> order (render-texture targets before the screen); a base camera's
/// <see cref="Stack"/> of overlay cameras draws over it into the same target. Each camera ends
/// with the canvases that render in it and its <see cref="PostEffects"/>.
/// <para>Spaces: world units (y up, +Z forward from the camera); screen points in pixels of the
/// target with the origin at the top-left and y down, as pointer positions are; viewport points
/// from (0, 0) at the bottom-left of the camera's rectangle to (1, 1) at its top-right. The z of a
/// screen or viewport point is the distance along the camera's forward axis.</para>
/// </summary>
public sealed class Camera : Behaviour
{
    private List<Camera> EnabledCameras => EnabledList<Camera>.For(Node.World);
    private static readonly string[] PassSuffixes = ["/Opaque", "/Transparent", "/Canvases", "/Final"];
    private readonly string[] passNames = new string[PassSuffixes.Length];
    private string? passNamesFor;

    /// <summary>True for an orthographic projection.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Distance of the far clipping plane.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Draw order among cameras; lower first.</summary>
    public float Depth { get; set; }

    /// <summary>The part of the target drawn to, as fractions with the origin at the bottom-left.</summary>
    public Rect ViewportRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Colour the view is cleared to.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>What is cleared before drawing (an overlay camera never clears colour).</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Layers drawn: bit n set draws renderers on layer n. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Base or overlay.</summary>
    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>Overlay cameras drawn over this base camera, in list order.</summary>
    public List<Camera> Stack { get; } = new();

    /// <summary>The render texture drawn into, or null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>When the camera draws into an image of its own (post effects, render scale), the
    /// image keeps colours above 1 (16-bit float) for bloom and tonemapping to work on.</summary>
    public bool Hdr { get; set; }

    /// <summary>Full-screen passes run over the camera's image after its canvases, in order.</summary>
    public List<PostEffect> PostEffects { get; } = new();

    /// <summary>A base camera that renders post processing gets the renderer's features and the
    /// global volumes' components after its own post effects.</summary>
    public bool RenderPostProcessing { get; set; } = true;

    /// <summary>Size of the target in pixels (the render texture, else the display).</summary>
    public Vector2 TargetSize
    {
        get
        {
            if (TargetTexture is { } rt)
            {
                return new Vector2(rt.Width, rt.Height);
            }
            Display? display = Node.World.GetService<Display>();
            return new Vector2(display?.Width ?? 1280, display?.Height ?? 720);
        }
    }

    /// <summary>The covered area in target pixels, origin at the bottom-left (y up).</summary>
    public Rect PixelRect
    {
        get
        {
            Vector2 size = TargetSize;
            Rect v = ViewportRect;
            float x0 = Math.Clamp(v.XMin, 0f, 1f) * size.X;
            float y0 = Math.Clamp(v.YMin, 0f, 1f) * size.Y;
            float x1 = Math.Clamp(v.XMax, 0f, 1f) * size.X;
            float y1 = Math.Clamp(v.YMax, 0f, 1f) * size.Y;
            return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
        }
    }

    /// <summary>Width over height of <see cref="PixelRect"/> (1 for an empty rectangle).</summary>
    public float Aspect
    {
        get
        {
            Rect r = PixelRect;
            return r.Width > 0f && r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space (the camera's scale left out).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4 cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(cameraToWorld, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (x, y, z in [-1, 1] after the divide; row vectors).</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Projections.Orthographic(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
        : Projections.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The world point at <paramref name="position"/> as a screen point (pixels, y down, z = depth).</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>The world point at <paramref name="position"/> as a viewport point (z = depth).</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector4 clip = Vector4.Transform(new Vector4(position, 1f), ViewProjectionMatrix);
        float depth = Vector3.Transform(position, WorldToCameraMatrix).Z;
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, depth);
    }

    /// <summary>The world point <paramref name="viewport"/>.Z in front of the camera at a viewport point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f;
        float ny = viewport.Y * 2f - 1f;
        float z = viewport.Z;
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, z);
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            local = new Vector3(nx * t * Aspect * z, ny * t * z, z);
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The world point <paramref name="screen"/>.Z in front of the camera at a screen point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A screen point (pixels, y down) as a viewport point.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect r = PixelRect;
        float targetHeight = TargetSize.Y;
        float yUp = targetHeight - screen.Y;
        return new Vector3(
            r.Width > 0f ? (screen.X - r.X) / r.Width : 0f,
            r.Height > 0f ? (yUp - r.Y) / r.Height : 0f,
            screen.Z);
    }

    /// <summary>A viewport point as a screen point (pixels, y down).</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        Rect r = PixelRect;
        float yUp = r.Y + viewport.Y * r.Height;
        return new Vector3(r.X + viewport.X * r.Width, TargetSize.Y - yUp, viewport.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, y down), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Vector3 v = ScreenToViewportPoint(new Vector3(screen, 0f));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    /// <summary>The ray from the camera through a viewport point, starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        Vector3 near = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane));
        if (Orthographic)
        {
            return new Ray(near, Transform.Forward);
        }
        return new Ray(near, near - Transform.Position);
    }

    /// <summary>"Name/Opaque" and the like, made again only when the camera's name changes.</summary>
    internal string PassName(CameraPass pass)
    {
        string name = Name;
        if (!ReferenceEquals(name, passNamesFor))
        {
            for (int i = 0; i < PassSuffixes.Length; i++)
            {
                passNames[i] = name + PassSuffixes[i];
            }
            passNamesFor = name;
        }
        return passNames[(int)pass];
    }

    /// <summary>True when the node's layer is in <see cref="CullingMask"/>.</summary>
    public bool Sees(Node node) => (CullingMask & (1 << (node.Layer & 31))) != 0;

    /// <summary>The first enabled camera of the current world tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (Camera c in EnabledList<Camera>.OfCurrent() ?? [])
            {
                if (!c.IsDestroyed && c.Node.CompareTag("MainCamera"))
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Enabled cameras of <paramref name="world"/>, in the order they were enabled.</summary>
    public static IEnumerable<Camera> AllOf(World world) =>
        EnabledList<Camera>.For(world).Where(c => !c.IsDestroyed);

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        EnabledCameras.Add(this);
        RenderScene.For(Node.World).Add(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        EnabledCameras.Remove(this);
        RenderScene.For(Node.World).Remove(this);
    }
}
