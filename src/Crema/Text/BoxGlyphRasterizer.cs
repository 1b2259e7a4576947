namespace Crema.Text;

/// <summary>
/// A stand-in rasteriser for headless runs: every glyph is a filled rectangle sitting on the
/// baseline, with fixed metrics (advance 0.6 of the size for narrow characters, the full size for
/// CJK; ascent 0.8, descent 0.2). It "has" every printable character except those
/// <see cref="HasGlyphRule"/> rejects: by default control characters and the private-use
/// codepoints U+E000 to U+E0FF, so a missing glyph can be tested.
/// </summary>
public sealed class BoxGlyphRasterizer : IGlyphRasterizer
{
    /// <summary>Creates the rasteriser; <paramref name="hasGlyph"/> overrides which codepoints exist.</summary>
    public BoxGlyphRasterizer(Func<int, bool>? hasGlyph = null)
    {
        HasGlyphRule = hasGlyph ?? DefaultHasGlyph;
    }

    /// <summary>Decides which codepoints the pretend font has.</summary>
    public Func<int, bool> HasGlyphRule { get; }

    /// <summary>Glyphs rasterised so far (tests check that known glyphs are not redone).</summary>
    public int RasterizedGlyphCount { get; private set; }

    /// <summary>The default set: printable characters outside U+E000 to U+E0FF.</summary>
    public static bool DefaultHasGlyph(int codepoint) =>
        codepoint >= 0x20 && codepoint != 0x7F && codepoint is < 0xD800 or > 0xDFFF && codepoint <= 0x10FFFF &&
        codepoint is < 0xE000 or > 0xE0FF;

    /// <summary>Advance in pixels of <paramref name="codepoint"/> at <paramref name="pixelSize"/>.</summary>
    public static int AdvanceOf(int codepoint, int pixelSize) =>
        (int)MathF.Round(pixelSize * (CharClass.IsWide(codepoint) ? 1f : 0.6f));

    /// <inheritdoc />
    public bool HasGlyph(byte[] fontFile, int codepoint) => HasGlyphRule(codepoint);

    /// <inheritdoc />
    public IReadOnlyList<GlyphBitmap> Rasterize(byte[] fontFile, int pixelSize, IReadOnlyList<int> codepoints)
    {
        var result = new List<GlyphBitmap>(codepoints.Count);
        int ascent = (int)MathF.Round(pixelSize * 0.8f);
        foreach (int cp in codepoints)
        {
            if (!HasGlyphRule(cp))
            {
                continue;
            }
            RasterizedGlyphCount++;
            int advance = AdvanceOf(cp, pixelSize);
            if (CharClass.IsSpace(cp))
            {
                result.Add(new GlyphBitmap(cp, 0, 0, 0, 0, advance, []));
                continue;
            }
            bool wide = CharClass.IsWide(cp);
            int inset = Math.Max(1, (int)MathF.Round(pixelSize * 0.05f));
            int w = Math.Max(1, advance - 2 * inset);
            int h = Math.Max(1, (int)MathF.Round(pixelSize * (wide ? 0.8f : 0.7f)));
            byte[] coverage = new byte[w * h];
            Array.Fill(coverage, (byte)255);
            result.Add(new GlyphBitmap(cp, w, h, inset, Math.Max(0, ascent - h), advance, coverage));
        }
        return result;
    }

    /// <inheritdoc />
    public (float Ascent, float Descent, float LineGap) GetLineMetrics(byte[] fontFile, int pixelSize) =>
        (MathF.Round(pixelSize * 0.8f), MathF.Round(pixelSize * 0.2f), 0f);
}
