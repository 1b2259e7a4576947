namespace Crema.Rendering;

/// <summary>
/// A view onto the scene. For now it carries what screen-space canvases need: the part of the
/// screen it covers, its draw order and its orthographic size. Cameras with a lower
/// <see cref="Depth"/> draw first.
/// </summary>
public sealed class Camera : Behaviour
{
    private List<Camera> EnabledCameras => EnabledList<Camera>.For(Node.World);

    /// <summary>True for an orthographic projection.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Draw order among cameras; lower first.</summary>
    public float Depth { get; set; }

    /// <summary>The part of the screen drawn to, as fractions with the origin at the bottom-left.</summary>
    public Rect ViewportRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Colour the view is cleared to.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>The covered area in screen pixels, origin at the bottom-left (y up).</summary>
    public Rect PixelRect
    {
        get
        {
            Display? display = Node.World.GetService<Display>();
            float w = display?.Width ?? 1280;
            float h = display?.Height ?? 720;
            Rect v = ViewportRect;
            float x0 = Math.Clamp(v.XMin, 0f, 1f) * w;
            float y0 = Math.Clamp(v.YMin, 0f, 1f) * h;
            float x1 = Math.Clamp(v.XMax, 0f, 1f) * w;
            float y1 = Math.Clamp(v.YMax, 0f, 1f) * h;
            return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
        }
    }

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

    /// <inheritdoc />
    protected internal override void OnEnable() => EnabledCameras.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => EnabledCameras.Remove(this);
}
