namespace Crema.Text;

/// <summary>Inputs of a text layout besides the string and the atlas.</summary>
public readonly record struct TextGenerationSettings
{
    /// <summary>The rectangle the text lays out in, in local units (y up).</summary>
    public Rect Rect { get; init; }

    /// <summary>Atlas pixels per local unit (the canvas scale).</summary>
    public float PixelScale { get; init; }

    /// <summary>Placement in the rectangle.</summary>
    public TextAnchor Alignment { get; init; }

    /// <summary>Line breaking to the width.</summary>
    public HorizontalWrapMode HorizontalOverflow { get; init; }

    /// <summary>Dropping lines past the height.</summary>
    public VerticalWrapMode VerticalOverflow { get; init; }

    /// <summary>Multiplier of the distance between lines.</summary>
    public float LineSpacing { get; init; }

    /// <summary>Settings with scale 1, upper-left, wrapping, truncating and line spacing 1.</summary>
    public TextGenerationSettings()
    {
        PixelScale = 1f;
        LineSpacing = 1f;
    }
}
