using System.Numerics;
using Crema.Diagnostics;
using Crema.EventSystems;
using Crema.Rendering;
using Crema.Text;

namespace Crema.UI;

/// <summary>
/// The world's UI pass. In pre-render it fits root canvases to the screen, then walks the drawn
/// canvases in order (camera canvases by camera depth, then overlays; each by sorting order, then
/// hierarchy order) and appends every visible graphic's quads to the <see cref="DrawList"/>
/// (screen pixels, y down). It also answers UI ray casts in the same order. Buffers are reused,
/// so a still UI allocates nothing per frame.
/// </summary>
public sealed class CanvasSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> drawRoots = new();
    private readonly Display fallbackDisplay = new();
    private readonly DrawOrderComparer comparer = new();
    private DrawList? drawList;
    private int depthCounter;
    private float rootScale = 1f;
    private int screenHeight;
    private Canvas? currentRoot;

    private CanvasSystem(World world)
    {
        this.world = world;
        world.EarlyUpdate += OnEarlyUpdate;
        world.PreRender += OnPreRender;
    }

    /// <summary>The canvas system of <paramref name="world"/>, created on first use.</summary>
    public static CanvasSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        CanvasSystem? system = world.GetService<CanvasSystem>();
        if (system is null)
        {
            system = new CanvasSystem(world);
            world.SetService(system);
        }
        return system;
    }

    /// <summary>The display of <paramref name="world"/>, or a default 1280x720 one when it has none.</summary>
    public static Display DisplayOf(World world) =>
        world.GetService<Display>() ?? For(world).fallbackDisplay;

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Canvases drawn last frame, bottom first.</summary>
    public IReadOnlyList<Canvas> DrawnCanvases => drawRoots;

    /// <summary>Quads appended by the last pass.</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>Fits every root canvas to the current screen (done at the start of each pass).</summary>
    public void RefreshLayout()
    {
        Display display = DisplayOf(world);
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                c.UpdateRootLayout(display);
            }
        }
    }

    /// <summary>Builds the UI part of the draw list now (normally called in pre-render).</summary>
    public void Draw(DrawList target)
    {
        ArgumentNullException.ThrowIfNull(target);
        RefreshLayout();
        CollectDrawRoots();
        drawList = target;
        screenHeight = DisplayOf(world).Height;
        int before = target.Count;
        int growths = FontAtlas.GrowthCount;
        DrawRoots();
        if (FontAtlas.GrowthCount != growths)
        {
            // A glyph atlas grew during the pass: text drawn before that has stale texture
            // coordinates, so draw again (the stale text rebuilds, nothing new is rasterised).
            target.Truncate(before);
            DrawRoots();
        }
        LastQuadCount = target.Count - before;
        drawList = null;
        currentRoot = null;
    }

    private void DrawRoots()
    {
        depthCounter = 0;
        foreach (Canvas root in drawRoots)
        {
            try
            {
                BeginRoot(root, out bool clipped, out Rect clip);
                DrawNode(root.Transform, 1f, clipped, clip, isRoot: true);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"Drawing canvas '{root.Transform.GetPath()}'");
            }
        }
    }

    /// <summary>Every ray-cast target under <paramref name="screenPoint"/> (pixels, y down),
    /// topmost first, into <paramref name="results"/> (cleared first). Canvas groups that do not
    /// block ray casts and clipping masks are respected.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        RefreshLayout();
        CollectDrawRoots();
        screenHeight = DisplayOf(world).Height;
        depthCounter = 0;
        foreach (Canvas root in drawRoots)
        {
            BeginRoot(root, out bool clipped, out Rect clip);
            if (clipped && !clip.Contains(screenPoint))
            {
                continue;
            }
            RaycastNode(root.Transform, screenPoint, true, clipped, clip, isRoot: true, results);
        }
        currentRoot = null;
        results.Reverse();
        for (int i = 0; i < results.Count; i++)
        {
            results[i] = results[i] with { Index = i };
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal Canvas? FirstRoot()
    {
        CollectDrawRoots();
        return drawRoots.Count > 0 ? drawRoots[0] : null;
    }

    private void OnEarlyUpdate() => world.GetService<DrawList>()?.Clear();

    private void OnPreRender()
    {
        DrawList? target = world.GetService<DrawList>();
        if (target is null)
        {
            RefreshLayout();
            return;
        }
        Draw(target);
    }

    private void CollectDrawRoots()
    {
        drawRoots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (c.IsActiveAndEnabled && (c.OverrideSorting || c.IsRootCanvas))
            {
                drawRoots.Add(c);
            }
        }
        if (drawRoots.Count > 1)
        {
            drawRoots.Sort(comparer);
        }
    }

    private void BeginRoot(Canvas root, out bool clipped, out Rect clip)
    {
        currentRoot = root;
        rootScale = root.ScaleFactor;
        Camera? camera = root.EffectiveCamera;
        clipped = camera is not null;
        if (camera is not null)
        {
            Rect area = camera.PixelRect;
            clip = new Rect(area.X, screenHeight - area.YMax, area.Width, area.Height);
        }
        else
        {
            clip = default;
        }
    }

    private void DrawNode(Transform t, float alpha, bool clipped, Rect clip, bool isRoot)
    {
        if (!t.Node.ActiveInHierarchy)
        {
            return;
        }
        if (t is RectTransform rt)
        {
            if (!isRoot && rt.canvas is { } nested && (!nested.IsActiveAndEnabled || nested.OverrideSorting))
            {
                return;
            }
            if (rt.group is { IsActiveAndEnabled: true } group)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            }
            IClipRegion? region = rt.clipper is { IsClipping: true } r ? r : null;
            if (rt.graphic is { IsActiveAndEnabled: true } graphic && !(region is Mask { ShowMaskGraphic: false }))
            {
                EmitGraphic(graphic, alpha, clipped, clip);
            }
            if (region is not null)
            {
                Rect bounds = RectTransformUtility.ScreenBounds(rt, region.ClipPadding);
                clip = clipped ? Intersect(clip, bounds) : bounds;
                clipped = true;
                if (clip.Width <= 0f || clip.Height <= 0f)
                {
                    return;
                }
            }
        }
        List<Transform> children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], alpha, clipped, clip, isRoot: false);
        }
    }

    private void EmitGraphic(Graphic graphic, float alpha, bool clipped, Rect clip)
    {
        ReadOnlySpan<DrawQuad> quads = graphic.GetScreenQuads(rootScale, screenHeight, out Rect bounds);
        graphic.Depth = depthCounter++;
        if (quads.Length == 0 || (clipped && !bounds.Overlaps(clip)))
        {
            return;
        }
        Color tint = graphic.TintColor;
        tint = tint.WithAlpha(tint.A * alpha);
        bool plain = tint == Color.White;
        DrawList target = drawList!;
        target.SetMaterial(graphic.Material);
        for (int i = 0; i < quads.Length; i++)
        {
            DrawQuad d = quads[i];
            if (!plain)
            {
                d.Color *= tint;
            }
            if (d.Color.A <= 0f)
            {
                continue;
            }
            d.Clipped = clipped;
            d.Clip = clip;
            target.Add(in d);
        }
    }

    private void RaycastNode(Transform t, Vector2 point, bool blocks, bool clipped, Rect clip, bool isRoot, List<RaycastResult> results)
    {
        if (!t.Node.ActiveInHierarchy)
        {
            return;
        }
        if (t is RectTransform rt)
        {
            if (!isRoot && rt.canvas is { } nested && (!nested.IsActiveAndEnabled || nested.OverrideSorting))
            {
                return;
            }
            if (rt.group is { IsActiveAndEnabled: true } group)
            {
                blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
            }
            if (rt.graphic is { IsActiveAndEnabled: true } graphic)
            {
                int depth = depthCounter++;
                if (blocks && graphic.RaycastTarget && graphic.Raycast(point) && PassesFilters(graphic, point))
                {
                    Canvas root = currentRoot!;
                    results.Add(new RaycastResult(graphic, root, point, root.SortingOrder, depth, 0));
                }
            }
            if (rt.clipper is { IsClipping: true } region)
            {
                Rect bounds = RectTransformUtility.ScreenBounds(rt, region.ClipPadding);
                if (!bounds.Contains(point) || (clipped && !clip.Contains(point)))
                {
                    return;
                }
                clip = clipped ? Intersect(clip, bounds) : bounds;
                clipped = true;
            }
        }
        List<Transform> children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            RaycastNode(children[i], point, blocks, clipped, clip, isRoot: false, results);
        }
    }

    private readonly List<ICanvasRaycastFilter> filterScratch = new();

    // Each enabled raycast filter on the graphic's node must accept the point.
    private bool PassesFilters(Graphic graphic, Vector2 point)
    {
        filterScratch.Clear();
        graphic.Node.GetComponents(filterScratch);
        bool hit = true;
        for (int i = 0; i < filterScratch.Count && hit; i++)
        {
            if (filterScratch[i] is not Behaviour { IsActiveAndEnabled: false })
            {
                hit = filterScratch[i].IsRaycastLocationValid(point, currentRoot?.EffectiveCamera);
            }
        }
        filterScratch.Clear();
        return hit;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.XMin, b.XMin);
        float y0 = Math.Max(a.YMin, b.YMin);
        float x1 = Math.Min(a.XMax, b.XMax);
        float y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    /// <summary>Camera canvases first (by camera depth), overlays last; then sorting order, then
    /// hierarchy order.</summary>
    private sealed class DrawOrderComparer : IComparer<Canvas>
    {
        public int Compare(Canvas? a, Canvas? b)
        {
            if (ReferenceEquals(a, b))
            {
                return 0;
            }
            Camera? ca = a!.EffectiveCamera;
            Camera? cb = b!.EffectiveCamera;
            int group = (ca is null ? 1 : 0).CompareTo(cb is null ? 1 : 0);
            if (group != 0)
            {
                return group;
            }
            if (ca is not null && cb is not null && !ReferenceEquals(ca, cb))
            {
                int byDepth = ca.Depth.CompareTo(cb.Depth);
                if (byDepth != 0)
                {
                    return byDepth;
                }
            }
            int byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
            return byOrder != 0 ? byOrder : HierarchyOrder.Compare(a.Transform, b.Transform);
        }
    }
}
