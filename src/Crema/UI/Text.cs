using Crema.Text;

namespace Crema.UI;

/// <summary>
/// Draws a string with a <see cref="Font"/> in the node's rectangle. Glyphs are rasterised at the
/// canvas's pixel scale, so text stays sharp on scaled and high-density canvases; the layout is
/// redone only when the string, a setting, the rectangle or the scale changes.
/// </summary>
public class Text : Graphic
{
    private readonly TextGenerator generator = new();
    private string content = string.Empty;
    private Font? font;
    private int fontSize = 14;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    private float lineSpacing = 1f;
    private FontAtlas? builtAtlas;
    private int builtGeneration;

    /// <summary>The string shown.</summary>
    public string Content
    {
        get => content;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(content, value, StringComparison.Ordinal))
            {
                content = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The font; nothing is drawn without one.</summary>
    public Font? Font
    {
        get => font;
        set
        {
            if (!ReferenceEquals(font, value))
            {
                font = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Size in canvas units (pixels at scale 1).</summary>
    public int FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, Math.Clamp(value, 1, 1000));
    }

    /// <summary>Placement in the rectangle.</summary>
    public TextAnchor Alignment
    {
        get => alignment;
        set => Set(ref alignment, value);
    }

    /// <summary>Wrap lines to the width, or let them run past it.</summary>
    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => Set(ref horizontalOverflow, value);
    }

    /// <summary>Drop lines that do not fit the height, or draw them anyway.</summary>
    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => Set(ref verticalOverflow, value);
    }

    /// <summary>Multiplier of the distance between lines.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => Set(ref lineSpacing, value);
    }

    /// <inheritdoc />
    public override Texture2D? MainTexture => builtAtlas?.Texture;

    /// <summary>The layout of the last build (lines and glyphs).</summary>
    public TextGenerator Generator => generator;

    /// <summary>Number of lines drawn by the last build.</summary>
    public int LineCount => generator.Lines.Count;

    /// <summary>Width the text needs without wrapping, in canvas units.</summary>
    public float PreferredWidth => Measure(HorizontalWrapMode.Overflow).Width;

    /// <summary>Height the text needs when wrapped to the current width, in canvas units.</summary>
    public float PreferredHeight => Measure(horizontalOverflow).Height;

    /// <inheritdoc />
    protected override void OnPopulateMesh(UIMesh mesh)
    {
        builtAtlas = null;
        if (font is null || font.IsDestroyed || content.Length == 0)
        {
            generator.Clear();
            return;
        }
        FontAtlas atlas = AtlasFor(mesh.PixelScale);
        atlas.RequestCharacters(content);
        generator.Populate(content, Settings(mesh.PixelScale, horizontalOverflow, verticalOverflow), atlas);
        builtAtlas = atlas;
        builtGeneration = atlas.Generation;
        Color c = Color;
        foreach (ref readonly PositionedGlyph g in generator.Glyphs)
        {
            mesh.Add(new UIQuad(g.Min, g.Max, g.UVTopLeft, g.UVBottomRight, c));
        }
    }

    /// <inheritdoc />
    protected override bool NeedsRebuild(float pixelScale) =>
        builtAtlas is not null && builtAtlas.Generation != builtGeneration;

    private FontAtlas AtlasFor(float pixelScale)
    {
        int pixelSize = Math.Max(1, (int)MathF.Round(fontSize * pixelScale));
        return font!.GetAtlas(pixelSize, Font.ResolveRasterizer(Node.World));
    }

    private TextGenerationSettings Settings(float pixelScale, HorizontalWrapMode h, VerticalWrapMode v)
    {
        int pixelSize = Math.Max(1, (int)MathF.Round(fontSize * pixelScale));
        return new TextGenerationSettings
        {
            Rect = RectTransform.Rect,
            // The atlas size is rounded, so scale by what was actually rasterised.
            PixelScale = pixelSize / (float)fontSize,
            Alignment = alignment,
            HorizontalOverflow = h,
            VerticalOverflow = v,
            LineSpacing = lineSpacing,
        };
    }

    private (float Width, float Height) Measure(HorizontalWrapMode wrap)
    {
        if (font is null || font.IsDestroyed || content.Length == 0)
        {
            return (0f, 0f);
        }
        float scale = Canvas is { } canvas ? canvas.ScaleFactor : 1f;
        FontAtlas atlas = AtlasFor(scale);
        atlas.RequestCharacters(content);
        var measure = new TextGenerator();
        measure.Populate(content, Settings(scale, wrap, VerticalWrapMode.Overflow), atlas);
        return (measure.Width, measure.Height);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
