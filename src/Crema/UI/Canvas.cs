using Crema.Rendering;

namespace Crema.UI;

/// <summary>
/// The root of a piece of UI. A root canvas sizes its rectangle to the screen (or its camera's part
/// of it) divided by <see cref="ScaleFactor"/>, so children lay out in canvas units; the world's
/// <see cref="CanvasSystem"/> draws canvases in order each frame. A nested canvas draws with its
/// parent unless it sets <see cref="OverrideSorting"/>, when it sorts by its own order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    private Camera? worldCamera;
    private float scaleFactor = 1f;
    private float planeDistance = 100f;

    /// <summary>Where the canvas draws.</summary>
    public RenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            RefreshRootLayout();
        }
    }

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas; for a
    /// <see cref="RenderMode.WorldSpace"/> one, the camera pointer rays come from (null: the main camera).</summary>
    public Camera? WorldCamera
    {
        get => worldCamera;
        set
        {
            worldCamera = value;
            RefreshRootLayout();
        }
    }

    /// <summary>Draw order among canvases of the same camera (or among overlays); higher on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>On a nested canvas: sort by this canvas's own <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Distance from the camera for camera canvases (kept for cameras with depth).</summary>
    public float PlaneDistance
    {
        get => planeDistance;
        set => planeDistance = value;
    }

    /// <summary>Screen pixels per canvas unit. A scaler on the node sets it; nested canvases use
    /// their root's.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? scaleFactor : RootCanvas.ScaleFactor;
        set
        {
            if (value > 0f && value != scaleFactor)
            {
                scaleFactor = value;
                RefreshRootLayout();
            }
        }
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() is null;

    /// <summary>The topmost enabled canvas this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (Canvas? c = FindParentCanvas(); c is not null; c = c.FindParentCanvas())
            {
                root = c;
            }
            return root;
        }
    }

    /// <summary>The render mode that applies: the root canvas's, and overlay for a camera canvas
    /// without an enabled camera.</summary>
    public RenderMode EffectiveRenderMode
    {
        get
        {
            Canvas root = RootCanvas;
            if (root.renderMode == RenderMode.WorldSpace)
            {
                return RenderMode.WorldSpace;
            }
            return root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera is { IsActiveAndEnabled: true }
                ? RenderMode.ScreenSpaceCamera
                : RenderMode.ScreenSpaceOverlay;
        }
    }

    /// <summary>The camera that orders this canvas, or null for overlays.</summary>
    public Camera? EffectiveCamera => EffectiveRenderMode == RenderMode.ScreenSpaceCamera ? RootCanvas.worldCamera : null;

    /// <summary>The screen area the root canvas covers, in screen pixels (origin top-left, y down).</summary>
    public Rect PixelRect
    {
        get
        {
            Rect area = ScreenArea(CanvasSystem.DisplayOf(Node.World));
            float h = CanvasSystem.DisplayOf(Node.World).Height;
            return new Rect(area.X, h - area.YMax, area.Width, area.Height);
        }
    }

    /// <summary>The canvas's rectangle transform.</summary>
    public RectTransform RectTransform => EnsureRect();

    /// <summary>The first canvas of the current world that is drawn, or null (handy for tools).</summary>
    public static Canvas? FindRoot() => World.HasCurrent ? CanvasSystem.For(World.Current).FirstRoot() : null;

    /// <summary>Re-applies the screen size and scale to a root canvas now (also done every frame).</summary>
    public void RefreshRootLayout()
    {
        if (IsActiveAndEnabled && IsRootCanvas && renderMode != RenderMode.WorldSpace)
        {
            UpdateRootLayout(CanvasSystem.DisplayOf(Node.World));
        }
    }

    /// <inheritdoc />
    protected internal override void Awake() => EnsureRect();

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        CanvasSystem.For(Node.World).Register(this);
        RefreshRootLayout();
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => CanvasSystem.For(Node.World).Unregister(this);

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (Node.Transform is RectTransform rt && ReferenceEquals(rt.canvas, this))
        {
            rt.canvas = null;
        }
    }

    /// <summary>Sizes and places a root canvas over its screen area; false when nothing changed.
    /// A world-space canvas keeps the size and place its node gives it.</summary>
    internal bool UpdateRootLayout(Display display)
    {
        if (renderMode == RenderMode.WorldSpace)
        {
            return false;
        }
        Rect area = ScreenArea(display);
        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.IsActiveAndEnabled)
        {
            float s = scaler.ComputeScale(area.Size, display.DpiScale);
            if (s > 0f && float.IsFinite(s))
            {
                scaleFactor = s;
            }
        }
        return EnsureRect().DriveAsCanvasRoot(area.Size / scaleFactor, area.Center, scaleFactor);
    }

    /// <summary>The covered area in screen pixels with the origin at the bottom-left (world space).</summary>
    internal Rect ScreenArea(Display display)
    {
        if (renderMode == RenderMode.ScreenSpaceCamera && worldCamera is { IsActiveAndEnabled: true } cam)
        {
            return cam.PixelRect;
        }
        return new Rect(0f, 0f, display.Width, display.Height);
    }

    private Canvas? FindParentCanvas()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t is RectTransform { canvas: { IsActiveAndEnabled: true } c })
            {
                return c;
            }
        }
        return null;
    }

    private RectTransform EnsureRect()
    {
        if (Node.Transform is not RectTransform rt)
        {
            rt = Node.AddComponent<RectTransform>();
        }
        rt.canvas ??= this;
        return rt;
    }
}
