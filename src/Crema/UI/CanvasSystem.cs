using System.Numerics;
using Crema.Diagnostics;
using Crema.EventSystems;
using Crema.Rendering;
using Crema.Text;

namespace Crema.UI;

/// <summary>
/// The world's UI pass and the render server's <see cref="ICanvasSubmitter"/>. In pre-render it
/// fits root canvases to the screen, then flattens every drawn canvas (camera canvases by camera
/// depth, then overlays; each by sorting order, then hierarchy order) into its own item list: the
/// visible graphics in draw order with their quads (screen pixels, y down). The render server
/// then asks for the canvases of each camera inside that camera's passes and for the overlays
/// after every camera; a world-space canvas is one mesh in its own plane that joins the
/// transparent renderers of every camera that sees its layer. UI ray casts flatten the canvases the same way and walk the same lists
/// top down, so what is hit is what is drawn. A canvas is drawn in runs of quads that share a
/// texture, material and clip rectangle, one draw call each. Buffers are reused, so a still UI allocates nothing
/// per frame.
/// </summary>
public sealed class CanvasSystem : ICanvasSubmitter
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> drawRoots = new();
    private readonly Dictionary<Canvas, CanvasItemList> lists = new(ReferenceEqualityComparer.Instance);
    private readonly Display fallbackDisplay = new();
    private readonly DrawOrderComparer comparer = new();
    private readonly Dictionary<Canvas, WorldCanvasMesh> worldMeshes = new(ReferenceEqualityComparer.Instance);
    private CanvasItemList? building;
    private bool buildingWorld;
    private Matrix4x4 worldToPlane;
    private int depthCounter;
    private float rootScale = 1f;
    private int screenHeight;

    private CanvasSystem(World world)
    {
        this.world = world;
        world.PreRender += Build;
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

    /// <summary>Quads of every drawn canvas after the last pass.</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>The quads <paramref name="canvas"/> (a drawn root or sorting canvas) drew in the
    /// last pass, in screen pixels; empty for a canvas that is not drawn.</summary>
    public ReadOnlySpan<DrawQuad> QuadsOf(Canvas canvas) =>
        lists.TryGetValue(canvas, out CanvasItemList? list) && drawRoots.Contains(canvas) ? list.Quads : default;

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

    /// <summary>Lays the canvases out and flattens each drawn one into its item list now
    /// (normally done in pre-render; ray casts do it too).</summary>
    public void Build()
    {
        RefreshLayout();
        CollectDrawRoots();
        screenHeight = DisplayOf(world).Height;
        int growths = FontAtlas.GrowthCount;
        FlattenRoots();
        if (FontAtlas.GrowthCount != growths)
        {
            // A glyph atlas grew during the pass: text flattened before that has stale texture
            // coordinates, so flatten again (the stale text rebuilds, nothing new is rasterised).
            FlattenRoots();
        }
        int quads = 0;
        foreach (Canvas root in drawRoots)
        {
            quads += lists[root].QuadCount;
        }
        LastQuadCount = quads;
        foreach (Canvas root in drawRoots)
        {
            if (root.EffectiveRenderMode == RenderMode.WorldSpace)
            {
                if (!worldMeshes.TryGetValue(root, out WorldCanvasMesh? mesh))
                {
                    mesh = new WorldCanvasMesh(lists[root].Label);
                    worldMeshes[root] = mesh;
                }
                mesh.Fill(lists[root]);
            }
        }
    }

    /// <inheritdoc />
    public void SubmitCameraCanvases(Camera camera, CanvasDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(context);
        foreach (Canvas root in drawRoots)
        {
            if (ReferenceEquals(root.EffectiveCamera, camera))
            {
                Submit(root, context);
            }
        }
    }

    /// <inheritdoc />
    public void SubmitOverlayCanvases(CanvasDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        foreach (Canvas root in drawRoots)
        {
            if (root.EffectiveCamera is null && root.EffectiveRenderMode != RenderMode.WorldSpace)
            {
                Submit(root, context);
            }
        }
        // Quads the host was handed directly (tools, tests) go over every canvas.
        if (world.GetService<DrawList>() is { Count: > 0 } extra)
        {
            context.DrawQuads(extra.Quads, null, "Draw list");
        }
    }

    /// <inheritdoc />
    public void SubmitWorldCanvases(Camera camera, CanvasDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(context);
        foreach (Canvas root in drawRoots)
        {
            if (root.EffectiveRenderMode == RenderMode.WorldSpace && camera.Sees(root.Node) &&
                worldMeshes.TryGetValue(root, out WorldCanvasMesh? mesh))
            {
                Matrix4x4 model = root.Transform.LocalToWorldMatrix;
                for (int i = 0; i < mesh.Mesh.SubMeshCount; i++)
                {
                    context.DrawMesh(mesh.Mesh, i, model, mesh.Materials[i], lists[root].Label);
                }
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
        Build();
        for (int r = drawRoots.Count - 1; r >= 0; r--)
        {
            Canvas root = drawRoots[r];
            ReadOnlySpan<CanvasItem> items = lists[root].Items;
            if (root.EffectiveRenderMode == RenderMode.WorldSpace)
            {
                RaycastWorld(root, items, screenPoint, results);
                continue;
            }
            for (int i = items.Length - 1; i >= 0; i--)
            {
                ref readonly CanvasItem item = ref items[i];
                if (item.BlocksRaycasts && item.Graphic.RaycastTarget && (!item.Clipped || item.Clip.Contains(screenPoint)) &&
                    item.Graphic.Raycast(screenPoint) && PassesFilters(item.Graphic, screenPoint, root.EffectiveCamera))
                {
                    results.Add(new RaycastResult(item.Graphic, root, screenPoint, root.SortingOrder, item.Depth, results.Count));
                }
            }
        }
    }

    // Screen point -> event camera ray -> canvas plane -> each graphic's rectangle.
    private void RaycastWorld(Canvas root, ReadOnlySpan<CanvasItem> items, Vector2 screenPoint, List<RaycastResult> results)
    {
        Camera? camera = root.WorldCamera is { IsActiveAndEnabled: true } c ? c : Camera.Main;
        if (camera is null || !camera.Sees(root.Node))
        {
            return;
        }
        Ray ray = camera.ScreenPointToRay(screenPoint);
        Matrix4x4 toWorld = root.Transform.LocalToWorldMatrix;
        Vector3 normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, toWorld));
        Vector3 origin = Vector3.Transform(Vector3.Zero, toWorld);
        float facing = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(facing) < 1e-6f)
        {
            return;
        }
        float distance = Vector3.Dot(origin - ray.Origin, normal) / facing;
        if (distance < 0f || distance > camera.FarClipPlane)
        {
            return;
        }
        Vector3 hit = ray.GetPoint(distance);
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly CanvasItem item = ref items[i];
            RectTransform rt = item.Graphic.RectTransform;
            if (!item.BlocksRaycasts || !item.Graphic.RaycastTarget ||
                !Matrix4x4.Invert(rt.LocalToWorldMatrix, out Matrix4x4 inverse))
            {
                continue;
            }
            Vector3 local = Vector3.Transform(hit, inverse);
            if (rt.Rect.Contains(new Vector2(local.X, local.Y)) && PassesFilters(item.Graphic, screenPoint, camera))
            {
                results.Add(new RaycastResult(item.Graphic, root, screenPoint, root.SortingOrder, item.Depth, results.Count));
            }
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        lists.Remove(canvas);
        if (worldMeshes.Remove(canvas, out WorldCanvasMesh? mesh))
        {
            // Frees its copy on the card too.
            CremaObject.DestroyImmediate(mesh.Mesh);
        }
        drawRoots.Remove(canvas);
    }

    internal Mesh? WorldMeshOf(Canvas canvas) => worldMeshes.TryGetValue(canvas, out WorldCanvasMesh? m) ? m.Mesh : null;

    internal Canvas? FirstRoot()
    {
        CollectDrawRoots();
        return drawRoots.Count > 0 ? drawRoots[0] : null;
    }

    private void Submit(Canvas root, CanvasDrawContext context)
    {
        CanvasItemList list = lists[root];
        for (int i = 0; i < list.RunCount; i++)
        {
            ReadOnlySpan<DrawQuad> run = list.Run(i, out Material? material);
            context.DrawQuads(run, material, list.Label);
        }
    }

    private void FlattenRoots()
    {
        depthCounter = 0;
        foreach (Canvas root in drawRoots)
        {
            if (!lists.TryGetValue(root, out CanvasItemList? list))
            {
                list = new CanvasItemList(root);
                lists[root] = list;
            }
            list.Clear();
            building = list;
            try
            {
                BeginRoot(root, out bool clipped, out Rect clip);
                FlattenNode(root.Transform, 1f, true, clipped, clip, isRoot: true);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"Drawing canvas '{root.Transform.GetPath()}'");
            }
        }
        building = null;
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
        rootScale = root.ScaleFactor;
        buildingWorld = root.EffectiveRenderMode == RenderMode.WorldSpace;
        if (buildingWorld)
        {
            // Quads are kept in the canvas's own plane; masks do not clip there yet.
            Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out worldToPlane);
            clipped = false;
            clip = default;
            return;
        }
        Camera? camera = root.EffectiveCamera;
        clipped = camera is not null;
        if (camera is not null)
        {
            // A camera canvas stays inside its camera's viewport (rows counted from the top).
            Rect area = camera.PixelRect;
            clip = new Rect(area.X, screenHeight - area.YMax, area.Width, area.Height);
        }
        else
        {
            clip = default;
        }
    }

    private void FlattenNode(Transform t, float alpha, bool blocks, bool clipped, Rect clip, bool isRoot)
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
                blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
            }
            IClipRegion? region = !buildingWorld && rt.clipper is { IsClipping: true } r ? r : null;
            if (rt.graphic is { IsActiveAndEnabled: true } graphic)
            {
                AddItem(graphic, alpha, blocks, clipped, clip, drawn: !(region is Mask { ShowMaskGraphic: false }));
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
            FlattenNode(children[i], alpha, blocks, clipped, clip, isRoot: false);
        }
    }

    private void AddItem(Graphic graphic, float alpha, bool blocks, bool clipped, Rect clip, bool drawn)
    {
        CanvasItemList list = building!;
        ref CanvasItem item = ref list.Add();
        item.Graphic = graphic;
        item.Depth = depthCounter++;
        graphic.Depth = item.Depth;
        item.Alpha = alpha;
        item.BlocksRaycasts = blocks;
        item.Drawn = drawn;
        item.Clipped = clipped;
        item.Clip = clip;
        item.QuadStart = list.QuadCount;
        if (!drawn)
        {
            return;
        }
        ReadOnlySpan<DrawQuad> quads = buildingWorld
            ? graphic.GetPlaneQuads(rootScale, worldToPlane, out Rect bounds)
            : graphic.GetScreenQuads(rootScale, screenHeight, out bounds);
        if (quads.Length == 0 || (clipped && !bounds.Overlaps(clip)))
        {
            return;
        }
        Color tint = graphic.TintColor;
        tint = tint.WithAlpha(tint.A * alpha);
        bool plain = tint == Color.White;
        Material? material = graphic.Material is { IsDestroyed: false } m ? m : null;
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
            list.AddQuad(in d, material);
        }
        item.QuadCount = list.QuadCount - item.QuadStart;
    }

    private readonly List<ICanvasRaycastFilter> filterScratch = new();

    // Each enabled raycast filter on the graphic's node must accept the point.
    private bool PassesFilters(Graphic graphic, Vector2 point, Camera? camera)
    {
        filterScratch.Clear();
        graphic.Node.GetComponents(filterScratch);
        bool hit = true;
        for (int i = 0; i < filterScratch.Count && hit; i++)
        {
            if (filterScratch[i] is not Behaviour { IsActiveAndEnabled: false })
            {
                hit = filterScratch[i].IsRaycastLocationValid(point, camera);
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

    /// <summary>World canvases first, then camera canvases (by camera depth), overlays last; then sorting order, then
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
            int group = Group(a, ca).CompareTo(Group(b, cb));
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
            static int Group(Canvas c, Camera? camera) =>
                c.EffectiveRenderMode == RenderMode.WorldSpace ? 0 : camera is null ? 2 : 1;
            return byOrder != 0 ? byOrder : HierarchyOrder.Compare(a.Transform, b.Transform);
        }
    }
}
