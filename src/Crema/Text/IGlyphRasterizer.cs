namespace Crema.Text;

/// <summary>
/// Turns font-file glyphs into bitmaps. The window backend supplies a real one; headless runs
/// use a plain box rasteriser with the same metrics rules so layout still works.
/// </summary>
public interface IGlyphRasterizer
{
    /// <summary>True when the font file has a glyph for <paramref name="codepoint"/>.</summary>
    bool HasGlyph(byte[] fontFile, int codepoint);

    /// <summary>Rasterises <paramref name="codepoints"/> at <paramref name="pixelSize"/>; glyphs the
    /// font lacks are left out of the result. OffsetY is from the line's top (ascender) down.</summary>
    IReadOnlyList<GlyphBitmap> Rasterize(byte[] fontFile, int pixelSize, IReadOnlyList<int> codepoints);

    /// <summary>Ascent, descent (positive, below the baseline) and line gap at a pixel size.</summary>
    (float Ascent, float Descent, float LineGap) GetLineMetrics(byte[] fontFile, int pixelSize);
}
