/*
 * Draws a start screen with one button and counts its clicks. Awake fetches the world's services
 * and the font bytes, and a missing one only switches off the part that needs it. While the
 * behaviour is enabled, Build runs on the world's PreRender event, lays everything out for the
 * current display size and refills the draw list. Update tests the pointer against the button
 * rectangle that Build stored, and Build in turn picks the button's colour from the hover and
 * press state that Update left. Text is rasterised into textures, which are kept until the layout
 * scale changes.
 */
using System.Numerics;
using Crema;
using Crema.Diagnostics;
using Crema.Input;
using Crema.Rendering;
using Crema.Text;

namespace VoCafe.App;

/// <summary>
/// Temporary start screen, drawn straight into the draw list until the UI system can build the
/// real one: a cream background, a coffee-coloured title bar with "VoCafe 咖啡馆", and a button
/// that lights up under the pointer. It exists to show that the window, text and input work.
/// </summary>
public sealed class PlaceholderScreen : Behaviour
{
    /// <summary>The built-in font, relative to the executable.</summary>
    public static readonly string FontPath = Path.Combine("Resources", "Fonts", "NotoSansSC-Subset.otf");

    /// <summary>The title line.</summary>
    public const string Title = "VoCafe 咖啡馆";

    /// <summary>The button's label ("open for business").</summary>
    public const string ButtonLabel = "开始营业";

    private static readonly Color Background = new(0.95f, 0.91f, 0.85f);
    private static readonly Color Bar = new(0.36f, 0.23f, 0.15f);
    private static readonly Color Accent = new(0.80f, 0.55f, 0.30f);
    private static readonly Color TitleInk = new(0.98f, 0.94f, 0.87f);
    /// <summary>
    /// Fills the whole button rectangle; the smaller face quad covers its middle, which leaves a
    /// border.
    /// </summary>
    private static readonly Color ButtonEdge = new(0.30f, 0.19f, 0.12f);
    private static readonly Color ButtonFace = new(0.78f, 0.52f, 0.28f);
    private static readonly Color ButtonHover = new(0.88f, 0.64f, 0.38f);
    private static readonly Color ButtonPressed = new(0.62f, 0.40f, 0.20f);

    private DrawList? drawList;
    private Display? display;
    private InputSystem? input;
    private IGlyphRasterizer? rasterizer;
    /// <summary>
    /// Null when the file could not be read or rasterising failed; RenderText then does nothing.
    /// </summary>
    private byte[]? font;
    private Texture2D? title;
    private Texture2D? label;
    /// <summary>
    /// The layout scale in hundredths for which text was last rendered. Real keys are 25 or more,
    /// so -1 forces a render the first time.
    /// </summary>
    private int textScaleKey = -1;
    /// <summary>
    /// Set by Build in display pixels, so the clickable area follows the latest layout. It is empty
    /// until the first Build.
    /// </summary>
    private Rect button;
    private bool hovered;
    /// <summary>
    /// True from a pointer press on the button until the next release or Submit, even while the
    /// pointer is elsewhere.
    /// </summary>
    private bool pressed;

    /// <summary>Times the button was clicked.</summary>
    public int Clicks { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        World world = Node.World;
        drawList = world.GetService<DrawList>();
        display = world.GetService<Display>();
        input = world.GetService<InputSystem>();
        rasterizer = world.GetService<IGlyphRasterizer>();
        string path = Path.Combine(AppContext.BaseDirectory, FontPath);
        // A missing or locked font costs only the text: the field stays null and the screen still
        // draws its shapes and takes clicks.
        try
        {
            font = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Placeholder screen: font '{path}' could not be read ({e.Message}); text is not drawn");
        }
        if (rasterizer is null)
        {
            EngineLog.Warning("Placeholder screen: no glyph rasteriser registered; text is not drawn");
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => Node.World.PreRender += Build;

    /// <inheritdoc />
    protected override void OnDisable() => Node.World.PreRender -= Build;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // The textures are created by this screen and kept only in its fields, so it has to
        // destroy them itself.
        DestroyImmediate(title);
        DestroyImmediate(label);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (input is null)
        {
            return;
        }
        Vector2 p = input.PointerPosition;
        hovered = button.Contains(p);
        if (hovered && input.GetPointerButtonDown(0))
        {
            pressed = true;
        }
        // A click needs both press and release on the button; letting go elsewhere cancels it.
        // Submit counts wherever the pointer is, and a release in the same frame adds no second
        // click. The press is cleared in each of these cases, so a Submit during a held press
        // keeps the later release from counting again.
        if (input.GetPointerButtonUp(0) || input.GetButtonDown("Submit"))
        {
            if ((pressed && hovered) || input.GetButtonDown("Submit"))
            {
                Clicks++;
                EngineLog.Info("Placeholder screen: the button was pressed; the real launcher arrives with the UI system");
            }
            pressed = false;
        }
    }

    private void Build()
    {
        if (drawList is null || display is null)
        {
            return;
        }
        float w = display.Width, h = display.Height;
        // The layout is designed for 1280x720 and scales by the tighter side: 1920x1080 gives 1.5,
        // and 2560x720 stays at 1. The floor of 0.25 keeps sizes usable in tiny windows.
        float s = Math.Max(0.25f, Math.Min(w / 1280f, h / 720f));
        RenderText(s);

        // The list is refilled from nothing on each call, and the order of the Add calls is the
        // layering: background, bar, title, button edge, face, label.
        drawList.Clear();
        drawList.ClearColor = Background;
        Add(new Rect(0, 0, w, h), Background);
        float barHeight = MathF.Round(h * 0.2f);
        Add(new Rect(0, 0, w, barHeight), Bar);
        Add(new Rect(0, barHeight, w, MathF.Round(6 * s)), Accent);
        if (title is not null)
        {
            AddCentered(title, new Vector2(w / 2, barHeight / 2), TitleInk);
        }

        // At 1280x720 the button is 360 by 96 at (460, 398) with an edge of 4, which leaves a face
        // of 352 by 88. The edge never drops below 2 pixels, so the border survives at small
        // scales.
        float bw = MathF.Round(360 * s), bh = MathF.Round(96 * s), edge = MathF.Max(2, MathF.Round(4 * s));
        button = new Rect(MathF.Round((w - bw) / 2), MathF.Round(h * 0.62f - bh / 2), bw, bh);
        Add(button, ButtonEdge);
        Color face = pressed && hovered ? ButtonPressed : hovered ? ButtonHover : ButtonFace;
        Add(new Rect(button.X + edge, button.Y + edge, bw - 2 * edge, bh - 2 * edge), face);
        if (label is not null)
        {
            AddCentered(label, button.Center, TitleInk);
        }
    }

    /// <summary>
    /// Renders both lines at the size for this scale, and returns at once if that was already done.
    /// Scales that round to the same hundredth share textures, so a tiny resize costs no new
    /// rasterising.
    /// </summary>
    private void RenderText(float scale)
    {
        int key = (int)MathF.Round(scale * 100);
        if (key == textScaleKey || rasterizer is null || font is null)
        {
            return;
        }
        // Stored before the attempt, so one scale is tried only once.
        textScaleKey = key;
        // The old textures go first, because the assignments below overwrite the only references
        // held here.
        DestroyImmediate(title);
        DestroyImmediate(label);
        try
        {
            title = PlaceholderText.Render(rasterizer, font, Title, Math.Max(8, (int)MathF.Round(64 * scale)));
            label = PlaceholderText.Render(rasterizer, font, ButtonLabel, Math.Max(8, (int)MathF.Round(36 * scale)));
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or DllNotFoundException)
        {
            EngineLog.Warning($"Placeholder screen: text could not be rasterised ({e.Message})");
            // Dropping the font ends further attempts, so the warning is logged once and not on
            // each frame.
            font = null;
        }
    }

    /// <summary>
    /// Draws the texture at its own size, one texel per pixel. The corner is rounded because a
    /// half-pixel position, as with an odd width, would blur the glyphs. The text textures are
    /// white, so the tint supplies the ink colour.
    /// </summary>
    private void AddCentered(Texture2D texture, Vector2 centre, Color tint)
    {
        var r = new Rect(MathF.Round(centre.X - texture.Width / 2f), MathF.Round(centre.Y - texture.Height / 2f), texture.Width, texture.Height);
        Add(r, tint, texture);
    }

    /// <summary>
    /// Corners run from top left to top right, bottom right and bottom left, and the UVs follow the
    /// same order, so the texture's first row lands at the top. Without a texture the quad is plain
    /// colour. Build has checked the draw list before any call gets here.
    /// </summary>
    private void Add(Rect r, Color color, Texture2D? texture = null) => drawList!.Add(new DrawQuad
    {
        Texture = texture,
        P0 = new Vector2(r.XMin, r.YMin),
        P1 = new Vector2(r.XMax, r.YMin),
        P2 = new Vector2(r.XMax, r.YMax),
        P3 = new Vector2(r.XMin, r.YMax),
        UV0 = new Vector2(0, 0),
        UV1 = new Vector2(1, 0),
        UV2 = new Vector2(1, 1),
        UV3 = new Vector2(0, 1),
        Color = color,
    });
}
