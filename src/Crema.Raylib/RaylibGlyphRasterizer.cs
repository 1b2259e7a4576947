using System.Runtime.CompilerServices;
using Crema.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Crema.Raylib;

/// <summary>
/// Rasterises TrueType/OpenType glyphs (TrueType and CFF outlines) with the window library's
/// font loader. It works on the CPU alone, so it runs without a window and in tests.
/// <para>
/// Sizes: <c>pixelSize</c> is the em size in pixels, as font sizes usually are; a CJK ideograph
/// is about that tall, and the line (ascent + descent) is larger by the font's own ratio
/// (about 1.45 for Noto Sans CJK). Line metrics come from the font's horizontal header (hhea),
/// the same values glyph offsets are measured from, rounded so that the baseline falls on the
/// pixel row the bitmaps assume: <c>Ascent</c> is whole, <c>Ascent + Descent</c> is the whole
/// line height.
/// </para>
/// <para>
/// Glyph presence comes from the font's character map. Glyphs without an outline (spaces)
/// come back with an empty bitmap and their advance. Advances are the font's advance widths,
/// rounded to whole pixels.
/// </para>
/// </summary>
public sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    /// <summary>Largest em size accepted; bigger bitmaps belong in a texture, not a glyph atlas.</summary>
    public const int MaxPixelSize = 512;

    private readonly ConditionalWeakTable<byte[], OpenTypeTables> tables = new();

    /// <inheritdoc />
    /// <exception cref="InvalidDataException">The bytes are not a usable font file.</exception>
    public bool HasGlyph(byte[] fontFile, int codepoint) => Tables(fontFile).GlyphIndex(codepoint) > 0;

    /// <inheritdoc />
    /// <exception cref="InvalidDataException">The bytes are not a usable font file.</exception>
    public unsafe IReadOnlyList<GlyphBitmap> Rasterize(byte[] fontFile, int pixelSize, IReadOnlyList<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        OpenTypeTables font = Tables(fontFile);
        (int loaderSize, float scale) = Scale(font, pixelSize);

        var present = new List<int>(codepoints.Count);
        var seen = new HashSet<int>();
        foreach (int cp in codepoints)
        {
            if (seen.Add(cp) && font.GlyphIndex(cp) > 0)
            {
                present.Add(cp);
            }
        }
        var result = new List<GlyphBitmap>(present.Count);
        if (present.Count == 0)
        {
            return result;
        }

        int[] wanted = present.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = fontFile)
        fixed (int* cps = wanted)
        {
            glyphs = RL.LoadFontData(data, fontFile.Length, loaderSize, cps, wanted.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            throw new InvalidDataException("Font file can't be used: the outline rasteriser rejected it");
        }
        try
        {
            for (int i = 0; i < wanted.Length; i++)
            {
                GlyphInfo g = glyphs[i];
                int advance = (int)MathF.Round(font.AdvanceUnits(font.GlyphIndex(wanted[i])) * scale);
                byte[] coverage = Coverage(g.Image);
                if (coverage.Length == 0)
                {
                    result.Add(new GlyphBitmap(wanted[i], 0, 0, 0, 0, advance, coverage));
                }
                else
                {
                    result.Add(new GlyphBitmap(wanted[i], g.Image.Width, g.Image.Height, g.OffsetX, g.OffsetY, advance, coverage));
                }
            }
        }
        finally
        {
            RL.UnloadFontData(glyphs, wanted.Length);
        }
        return result;
    }

    /// <inheritdoc />
    /// <exception cref="InvalidDataException">The bytes are not a usable font file.</exception>
    public (float Ascent, float Descent, float LineGap) GetLineMetrics(byte[] fontFile, int pixelSize)
    {
        OpenTypeTables font = Tables(fontFile);
        (int loaderSize, float scale) = Scale(font, pixelSize);
        // The loader truncates the scaled ascent when it places glyphs; match it exactly.
        float ascent = (int)(font.Ascender * scale);
        return (ascent, loaderSize - ascent, font.LineGap * scale);
    }

    private OpenTypeTables Tables(byte[] fontFile)
    {
        ArgumentNullException.ThrowIfNull(fontFile);
        return tables.GetValue(fontFile, OpenTypeTables.Parse);
    }

    /// <summary>The loader sizes fonts by line height (ascent - descent); convert from em size.</summary>
    private static (int LoaderSize, float Scale) Scale(OpenTypeTables font, int pixelSize)
    {
        if (pixelSize <= 0 || pixelSize > MaxPixelSize)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, $"Glyph size must be 1 to {MaxPixelSize} pixels");
        }
        int lineUnits = font.Ascender - font.Descender;
        int loaderSize = Math.Max(1, (int)MathF.Round(pixelSize * (float)lineUnits / font.UnitsPerEm));
        return (loaderSize, loaderSize / (float)lineUnits);
    }

    /// <summary>A copy of the 8-bit coverage; empty when nothing is inked (spaces come back as
    /// blank boxes).</summary>
    private static unsafe byte[] Coverage(Image image)
    {
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return [];
        }
        var span = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
        if (!span.ContainsAnyExcept((byte)0))
        {
            return [];
        }
        return span.ToArray();
    }
}
