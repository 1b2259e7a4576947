/*
 * Checks the glyph rasteriser against the font subset copied next to the test binaries, from
 * character lookup and bitmaps to line metrics and refused input. The tests pass the raw font
 * bytes with each call, so there is no load step and no order between calls. Expected sizes are
 * written as fractions of the pixel size with a small tolerance for rounding. One test reads the
 * game's own text files from the content folder, so a new text can fail it without a code change.
 */
using Crema.Raylib;
using Crema.Text;

namespace Crema.Raylib.Tests;

/// <summary>The rasteriser runs on the CPU, so these run without a window.</summary>
public sealed class RaylibGlyphRasterizerTests
{
    private static readonly byte[] Font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSansSC-Subset.otf"));
    private readonly RaylibGlyphRasterizer rasterizer = new();

    [Theory]
    [InlineData('V', true)]
    [InlineData('é', true)]
    [InlineData('咖', true)]
    [InlineData('馆', true)]
    [InlineData('。', true)]
    [InlineData('，', true)]
    [InlineData(0x9F98, false)] // a rare ideograph the subset leaves out
    [InlineData(0x1F600, false)] // an emoji, beyond the basic plane
    [InlineData(0x0E01, false)] // Thai
    public void HasGlyph_follows_the_fonts_character_map(int codepoint, bool expected) =>
        Assert.Equal(expected, rasterizer.HasGlyph(Font, codepoint));

    // A character the subset lacks draws as nothing: every Chinese character of the game's texts
    // (the language tables and the UI templates) must be in the shipped font; when one is not,
    // tools/make-font-subset.sh rebuilds the subset with it.
    [Fact]
    public void The_games_texts_have_every_character_in_the_shipped_font()
    {
        // The two searches don't descend into subfolders, and a missing folder throws rather than
        // counting as no files.
        string content = ContentFolder();
        IEnumerable<string> files = Directory.EnumerateFiles(Path.Combine(content, "LuaScripts", "lang"), "*.lua")
            .Concat(Directory.EnumerateFiles(Path.Combine(content, "Resources", "UI"), "*.template.json"));
        // Misses are gathered instead of failing at the first one, so a failure lists each absent
        // character with the file that uses it, in a stable order.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            // The range covers ideographs in the basic plane. Punctuation such as U+3002 lies
            // outside it, and so do the surrogate halves of characters beyond that plane.
            foreach (char c in File.ReadAllText(file).Where(c => c is >= '\u3400' and <= '\u9FFF').Distinct())
            {
                if (!rasterizer.HasGlyph(Font, c))
                {
                    missing.Add($"{c} ({Path.GetFileName(file)})");
                }
            }
        }
        Assert.Empty(missing);
    }

    private static string ContentFolder()
    {
        // Climbs from the test binaries towards the root until a folder holds content/LuaScripts,
        // so the result doesn't depend on the working directory or the build output's depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "LuaScripts");
            if (Directory.Exists(candidate))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
        throw new InvalidOperationException("content/ not found above the test binaries");
    }

    [Fact]
    public void Rasterize_leaves_out_missing_glyphs_and_repeats_in_request_order()
    {
        // Six requests give three bitmaps: the two absent characters drop out and the second 'V'
        // adds nothing. Callers must therefore match results by Codepoint and not by index.
        IReadOnlyList<GlyphBitmap> glyphs = rasterizer.Rasterize(Font, 24, ['V', 0x1F600, '咖', 'V', 0x9F98, 'a']);
        Assert.Equal(['V', '咖', 'a'], glyphs.Select(g => g.Codepoint));
        // Coverage holds one value per pixel with no padding between rows.
        Assert.All(glyphs, g => Assert.Equal(g.Width * g.Height, g.Coverage.Length));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(64)]
    public void Pixel_size_is_the_em_so_an_ideograph_is_about_that_big(int size)
    {
        GlyphBitmap ka = rasterizer.Rasterize(Font, size, ['咖']).Single();
        // At size 16 the advance must be 15 to 17 and the height 12 to 16.8. The height is looser
        // because it measures the ink, which doesn't fill the em.
        Assert.InRange(ka.Advance, size - 1, size + 1);
        Assert.InRange(ka.Height, size * 0.75, size * 1.05);
        // Strong and zero coverage must both occur, which rules out a blank bitmap and a solid
        // block.
        Assert.Contains(ka.Coverage, c => c > 200);
        Assert.Contains(ka.Coverage, c => c == 0);
    }

    [Fact]
    public void Glyph_offsets_sit_on_the_baseline_the_line_metrics_give()
    {
        // OffsetY counts down from the top of the line, so OffsetY plus Height is a glyph's lower
        // edge and can be compared with the ascent.
        const int size = 48;
        (float ascent, float descent, _) = rasterizer.GetLineMetrics(Font, size);
        Dictionary<int, GlyphBitmap> g = rasterizer.Rasterize(Font, size, ['H', 'x', 'o', 'g', 'p']).ToDictionary(b => b.Codepoint);

        // Flat-bottomed letters end on the baseline; round ones overshoot it by a pixel at most.
        Assert.InRange(g['H'].OffsetY + g['H'].Height, ascent - 1, ascent + 1);
        Assert.InRange(g['x'].OffsetY + g['x'].Height, ascent - 1, ascent + 1);
        Assert.InRange(g['o'].OffsetY + g['o'].Height, ascent - 1, ascent + 2);
        // Descenders go below it, but stay inside the line.
        foreach (int c in new[] { 'g', 'p' })
        {
            // At size 48 a descender must reach at least 4.8 pixels below the baseline. Descent is
            // a positive distance here, so ascent plus descent is the line's bottom.
            Assert.InRange(g[c].OffsetY + g[c].Height, ascent + size * 0.1f, ascent + descent + 1);
        }
        // Lower case starts lower than capitals.
        Assert.True(g['x'].OffsetY > g['H'].OffsetY + size * 0.1f);
    }

    [Theory]
    [InlineData(' ', 0.15, 0.4)]
    [InlineData(0x3000, 0.95, 1.05)] // ideographic space: a full em
    [InlineData(0x00A0, 0.15, 0.4)]
    public void Spaces_have_an_advance_and_no_bitmap(int codepoint, double minEm, double maxEm)
    {
        // Single requires the space to come back as an entry, unlike a missing glyph. At size 40
        // the ideographic space must advance 38 to 42 pixels, the others 6 to 16.
        GlyphBitmap space = rasterizer.Rasterize(Font, 40, [codepoint]).Single();
        Assert.Equal((0, 0, 0), (space.Width, space.Height, space.Coverage.Length));
        Assert.InRange(space.Advance, 40 * minEm, 40 * maxEm);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(30)]
    [InlineData(100)]
    public void Line_metrics_are_the_fonts_header_scaled_with_a_whole_pixel_baseline(int size)
    {
        (float ascent, float descent, float gap) = rasterizer.GetLineMetrics(Font, size);
        // The ascent must be a whole number, so text placed by it sits on a pixel row.
        Assert.Equal(MathF.Floor(ascent), ascent);
        // Noto Sans CJK: ascender 1160, descender -288 per 1000 units.
        Assert.InRange(ascent + descent, size * 1.448 - 0.6, size * 1.448 + 0.6);
        // For size 30 the unrounded ascent is 34.8 and the window is 33.3 to 35.3, so 34 and 35
        // both pass. The sum above is held tighter, at 43.44 plus or minus 0.6.
        Assert.InRange(ascent, size * 1.16 - 1.5, size * 1.16 + 0.5);
        Assert.Equal(0f, gap);
    }

    /// <summary>
    /// Four kinds of unusable input: no bytes, plain text, a real font cut after 2000 bytes, and
    /// data with the tag of a font collection.
    /// </summary>
    public static TheoryData<string, byte[]> BadFonts => new()
    {
        { "empty", [] },
        { "text", "this is not a font at all"u8.ToArray() },
        { "cut off", Font[..2000] },
        { "collection", [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12] },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void Unusable_font_files_are_rejected_with_a_clear_message(string what, byte[] file)
    {
        // The name just labels the case in the test output and has no bearing on the font calls.
        Assert.NotNull(what);
        // The three entry points are checked separately, since a caller may reach any of them
        // first with a bad file.
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => rasterizer.HasGlyph(file, 'A'));
        Assert.StartsWith("Font file can't be used", e.Message);
        Assert.Throws<InvalidDataException>(() => rasterizer.Rasterize(file, 20, ['A']));
        Assert.Throws<InvalidDataException>(() => rasterizer.GetLineMetrics(file, 20));
    }

    [Fact]
    public void Collections_say_what_to_do()
    {
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => rasterizer.HasGlyph([.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 0], 'A'));
        Assert.Contains(".ttc", e.Message);
    }

    /// <summary>
    /// Zero, a negative size and the first size above the limit; the last one follows MaxPixelSize
    /// if that constant changes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    [InlineData(RaylibGlyphRasterizer.MaxPixelSize + 1)]
    public void Sizes_outside_the_range_are_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => rasterizer.Rasterize(Font, size, ['A']));
}
