using System.Numerics;
using Crema.Diagnostics;
using Crema.Rendering;

namespace Crema.UI;

/// <summary>
/// Something a canvas draws: a colour, a texture and quads in the node's rectangle. Geometry is
/// rebuilt only after a change (<see cref="SetVerticesDirty"/>) and mapped to the screen again only
/// when the node moves, so a still canvas costs a copy per quad each frame. A graphic with
/// <see cref="RaycastTarget"/> receives pointer events.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static readonly List<BaseMeshEffect> EffectScratch = new();
    private readonly UIMesh mesh = new();
    private RectTransform? rectTransform;
    private Color color = Color.White;
    private bool raycastTarget = true;
    private DrawQuad[] screenQuads = new DrawQuad[1];
    private int screenCount;
    private Rect screenBounds;
    private Texture? builtTexture;
    private bool meshDirty = true;
    private bool screenDirty = true;
    private float builtScale = -1f;
    private int builtScreenHeight = -1;
    private Color tintFrom = Color.White;
    private Color tintTo = Color.White;
    private double fadeStart;
    private float fadeDuration;
    private bool fadeUnscaled;

    /// <summary>The material the widget asks to be drawn with (null: the canvas's default);
    /// widgets that load theirs by path keep it here.</summary>
    public Rendering.Material? Material { get; set; }

    /// <summary>Base colour; multiplies the texture.</summary>
    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>True when pointer ray casts can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>The texture the quads sample; null draws plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The node's rectangle transform (added when the node had a plain transform).</summary>
    public RectTransform RectTransform => rectTransform is { IsDestroyed: false } ? rectTransform : EnsureRect();

    /// <summary>The nearest canvas above (or on) this node.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The current cross-fade tint that multiplies the colour when drawn (selectables set it).</summary>
    public Color TintColor
    {
        get
        {
            if (fadeDuration <= 0f)
            {
                return tintTo;
            }
            FrameTime timing = Node.World.Timing;
            double now = fadeUnscaled ? timing.UnscaledTime : timing.Time;
            float t = (float)((now - fadeStart) / fadeDuration);
            if (t >= 1f)
            {
                fadeDuration = 0f;
                return tintTo;
            }
            return Color.Lerp(tintFrom, tintTo, t);
        }
    }

    /// <summary>Position in the last frame's draw order (higher is on top), or -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The geometry of the last build, in local units.</summary>
    public UIMesh Mesh => mesh;

    /// <summary>Asks for the geometry to be rebuilt before the next draw.</summary>
    public void SetVerticesDirty() => meshDirty = true;

    /// <summary>Rebuilds geometry and screen placement before the next draw.</summary>
    public void SetAllDirty()
    {
        meshDirty = true;
        screenDirty = true;
    }

    /// <summary>Builds the geometry now at the canvas's scale (normally done when the canvas draws).</summary>
    public void Rebuild() => RebuildMesh(Canvas is { } canvas ? canvas.ScaleFactor : 1f);

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds
    /// (instantly when 0), in real time when <paramref name="ignoreTimeScale"/>.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        Color from = TintColor;
        Color to = new(useRgb ? target.R : from.R, useRgb ? target.G : from.G, useRgb ? target.B : from.B,
            useAlpha ? target.A : from.A);
        if (to == tintTo && fadeDuration <= 0f && from == to)
        {
            return;
        }
        tintFrom = from;
        tintTo = to;
        fadeUnscaled = ignoreTimeScale;
        fadeDuration = duration > 0f && from != to ? duration : 0f;
        FrameTime timing = Node.World.Timing;
        fadeStart = ignoreTimeScale ? timing.UnscaledTime : timing.Time;
    }

    /// <summary>Fades the tint's alpha to <paramref name="alpha"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(Color.White.WithAlpha(alpha), duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    /// <summary>True when <paramref name="screenPoint"/> (pixels, y down) falls on this graphic's
    /// rectangle. Subclasses can refine the test (for example by texture alpha).</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        RectTransform rt = RectTransform;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, out Vector2 local) &&
               rt.Rect.Contains(local);
    }

    /// <summary>Fills <paramref name="mesh"/> with this graphic's quads in local units.</summary>
    protected abstract void OnPopulateMesh(UIMesh mesh);

    /// <summary>True when the geometry must be rebuilt for reasons the graphic tracks itself
    /// (text: a new canvas scale or a grown glyph atlas).</summary>
    protected virtual bool NeedsRebuild(float pixelScale) => false;

    /// <inheritdoc />
    protected internal override void Awake() => EnsureRect();

    /// <inheritdoc />
    protected internal override void OnEnable() => SetAllDirty();

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (rectTransform is not null && ReferenceEquals(rectTransform.graphic, this))
        {
            rectTransform.graphic = null;
        }
    }

    /// <summary>The texture the quads are drawn with (a raw image may show a render texture).</summary>
    internal virtual Texture? QuadTexture => MainTexture;

    internal void OnRectChanged()
    {
        meshDirty = true;
        screenDirty = true;
    }

    internal void OnPlacementChanged() => screenDirty = true;

    /// <summary>The quads in screen pixels, rebuilt first when anything changed.</summary>
    internal ReadOnlySpan<DrawQuad> GetScreenQuads(float pixelScale, int screenHeight, out Rect bounds)
    {
        if (meshDirty || builtScale != pixelScale || NeedsRebuild(pixelScale))
        {
            RebuildMesh(pixelScale);
        }
        if (screenDirty || builtScreenHeight != screenHeight)
        {
            MapToScreen(screenHeight);
        }
        bounds = screenBounds;
        return screenQuads.AsSpan(0, screenCount);
    }

    /// <summary>The quads in the plane of a world-space canvas: <paramref name="worldToPlane"/>
    /// maps the world into the canvas root's local space, whose (x, -y) the quads carry.</summary>
    internal ReadOnlySpan<DrawQuad> GetPlaneQuads(float pixelScale, in Matrix4x4 worldToPlane, out Rect bounds)
    {
        if (meshDirty || builtScale != pixelScale || NeedsRebuild(pixelScale))
        {
            RebuildMesh(pixelScale);
        }
        MapQuads(RectTransform.LocalToWorldMatrix * worldToPlane, 0f);
        // The cached screen quads now hold plane points.
        screenDirty = true;
        bounds = screenBounds;
        return screenQuads.AsSpan(0, screenCount);
    }

    private RectTransform EnsureRect()
    {
        if (Node.Transform is not RectTransform rt)
        {
            rt = Node.AddComponent<RectTransform>();
        }
        rectTransform = rt;
        if (rt.graphic is null || rt.graphic.IsDestroyed)
        {
            rt.graphic = this;
        }
        return rt;
    }

    private void RebuildMesh(float pixelScale)
    {
        meshDirty = false;
        screenDirty = true;
        builtScale = pixelScale;
        mesh.Clear();
        mesh.PixelScale = pixelScale;
        try
        {
            OnPopulateMesh(mesh);
            EffectScratch.Clear();
            Node.GetComponents(EffectScratch);
            foreach (BaseMeshEffect effect in EffectScratch)
            {
                if (effect.IsActiveAndEnabled)
                {
                    effect.ModifyMesh(mesh);
                }
            }
        }
        catch (Exception e)
        {
            mesh.Clear();
            EngineLog.Exception(e, $"Building the geometry of {GetType().Name} on '{Transform.GetPath()}'");
        }
        finally
        {
            EffectScratch.Clear();
        }
        builtTexture = QuadTexture;
    }

    private void MapToScreen(int screenHeight)
    {
        screenDirty = false;
        builtScreenHeight = screenHeight;
        MapQuads(RectTransform.LocalToWorldMatrix, screenHeight);
    }

    private void MapQuads(in Matrix4x4 m, float h)
    {
        Span<UIQuad> quads = mesh.Quads;
        if (screenQuads.Length < quads.Length)
        {
            screenQuads = new DrawQuad[Math.Max(quads.Length, screenQuads.Length * 2)];
        }
        Vector2 min = new(float.MaxValue);
        Vector2 max = new(float.MinValue);
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly UIQuad q = ref quads[i];
            ref DrawQuad d = ref screenQuads[i];
            d.Texture = builtTexture;
            d.P0 = ToScreen(new Vector2(q.Min.X, q.Max.Y), m, h);
            d.P1 = ToScreen(q.Max, m, h);
            d.P2 = ToScreen(new Vector2(q.Max.X, q.Min.Y), m, h);
            d.P3 = ToScreen(q.Min, m, h);
            d.UV0 = q.UVTopLeft;
            d.UV1 = new Vector2(q.UVBottomRight.X, q.UVTopLeft.Y);
            d.UV2 = q.UVBottomRight;
            d.UV3 = new Vector2(q.UVTopLeft.X, q.UVBottomRight.Y);
            d.Color = q.Color;
            d.Clipped = false;
            d.Clip = default;
            min = Vector2.Min(min, Vector2.Min(Vector2.Min(d.P0, d.P1), Vector2.Min(d.P2, d.P3)));
            max = Vector2.Max(max, Vector2.Max(Vector2.Max(d.P0, d.P1), Vector2.Max(d.P2, d.P3)));
        }
        screenCount = quads.Length;
        screenBounds = quads.Length > 0 ? Rect.FromMinMax(min, max) : default;
    }

    private static Vector2 ToScreen(Vector2 local, in Matrix4x4 m, float screenHeight)
    {
        Vector3 w = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(w.X, screenHeight - w.Y);
    }
}
