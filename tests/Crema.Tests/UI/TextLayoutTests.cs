/*
 * Checks where TextGenerator breaks lines, how it aligns and truncates them, and in which units it
 * reports the result. Each test opens a HeadlessHost, lays out a short text against a font atlas
 * and reads the generator's lines and glyphs. The expected numbers follow from the fixed advances,
 * with y pointing up from the bottom of the rectangle.
 */
using System.Numerics;
using Crema.Hosting;
using Crema.Text;

namespace Crema.Tests.UI;

/// <summary>Layout with box glyphs at 10 px: narrow characters advance 6, CJK 10; a line box is 10 high.</summary>
public sealed class TextLayoutTests
{
    /// <summary>
    /// "hello world" is 11 × 6 = 66 wide, so it just fits at 66 and breaks at 50. A word wider than
    /// the line is split between letters, a hyphen allows a break after it, and "\r\n" counts as
    /// one break. At width 20, "你好" would fit, but "，" may not start a line, so "好" moves down with
    /// it.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 50f, "hello|world|foo")]
    [InlineData("hello world foo", 66f, "hello world|foo")]
    [InlineData("abcdefghij", 30f, "abcde|fghij")]
    [InlineData("well-known fact", 42f, "well-|known|fact")]
    [InlineData("a\nb c\r\n\nd", 1000f, "a|b c||d")]
    [InlineData("你好世界你好世界", 30f, "你好世|界你好|世界")]
    [InlineData("你好，世界", 20f, "你|好，|世界")]
    [InlineData("「你好」世界", 30f, "「你|好」世|界")]
    [InlineData("abc你好", 30f, "abc你|好")]
    [InlineData("Hi 你好 there", 40f, "Hi 你好|there")]
    public void Lines_break_at_spaces_and_between_cjk_characters(string text, float width, string expected)
    {
        using var host = new HeadlessHost();
        TextGenerator gen = Layout(text, new TextGenerationSettings { Rect = new Rect(0, 0, width, 1000), VerticalOverflow = VerticalWrapMode.Overflow });

        Assert.Equal(expected, string.Join("|", gen.Lines.Select(l => text.Substring(l.StartIndex, l.Length).TrimEnd())));
    }

    [Fact]
    public void Overflow_keeps_one_line_and_reports_its_width()
    {
        using var host = new HeadlessHost();
        TextGenerator gen = Layout("hello world foo  ", new TextGenerationSettings
        {
            Rect = new Rect(0, 0, 30, 100),
            HorizontalOverflow = HorizontalWrapMode.Overflow,
        });

        // The 15 characters up to the last "o" give 90; the two trailing spaces add nothing to the
        // width. Spaces make no glyphs, which leaves 5 + 5 + 3 = 13.
        Assert.Single(gen.Lines);
        Assert.Equal(90f, gen.Width);
        Assert.Equal(13, gen.GlyphCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 1f, 49f)]
    [InlineData(TextAnchor.UpperRight, 89f, 49f)]
    [InlineData(TextAnchor.MiddleCenter, 45f, 29f)]
    [InlineData(TextAnchor.LowerLeft, 1f, 9f)]
    [InlineData(TextAnchor.LowerRight, 89f, 9f)]
    public void Alignment_places_the_block_in_the_rect(TextAnchor anchor, float firstGlyphMinX, float firstGlyphTop)
    {
        using var host = new HeadlessHost();
        TextGenerator gen = Layout("ab", new TextGenerationSettings { Rect = new Rect(0, 0, 100, 50), Alignment = anchor });

        // The block is 12 × 10, and the glyph box starts 1 px in from its left and top. Centred,
        // the block begins at x = (100 − 12) / 2 = 44 with its top at 30, which gives 45 and 29.
        PositionedGlyph first = gen.Glyphs[0];
        Assert.Equal(firstGlyphMinX, first.Min.X, 3);
        Assert.Equal(firstGlyphTop, first.Max.Y, 3);
        Assert.Equal(new Vector2(4, 7), first.Max - first.Min);
        Assert.Equal(firstGlyphMinX + 6, gen.Glyphs[1].Min.X, 3);
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 1f, 2)]
    [InlineData(VerticalWrapMode.Overflow, 1f, 3)]
    [InlineData(VerticalWrapMode.Truncate, 2f, 1)]
    public void Lines_past_the_bottom_are_dropped_when_truncating(VerticalWrapMode mode, float spacing, int expectedLines)
    {
        using var host = new HeadlessHost();
        TextGenerator gen = Layout("a\nb\nc", new TextGenerationSettings
        {
            Rect = new Rect(0, 0, 100, 25),
            VerticalOverflow = mode,
            LineSpacing = spacing,
        });

        // Two lines need 20 of the 25 px and a third would need 30. With spacing 2 the second line
        // would already end at 30, so one remains.
        Assert.Equal(expectedLines, gen.Lines.Count);
        Assert.Equal(expectedLines, gen.GlyphCount);
        Assert.Equal(25f - 10f * spacing, gen.Lines.Count > 1 ? gen.Lines[1].Top : 25f - 10f * spacing, 3);
    }

    [Fact]
    public void Pixel_scale_lays_out_in_atlas_pixels_and_returns_local_units()
    {
        using var host = new HeadlessHost();
        var font = new Font([1, 2, 3], "Test");
        FontAtlas atlas = font.GetAtlas(20);
        // The atlas size has to match the scale: 10 local units × 2 = 20 px.
        atlas.RequestCharacters("ab ab");
        var gen = new TextGenerator();
        gen.Populate("ab ab", new TextGenerationSettings { Rect = new Rect(0, 0, 25, 100), PixelScale = 2f }, atlas);

        // 20 px glyphs advance 12 px = 6 local units: "ab ab" needs 30 units, more than the 25 there are.
        Assert.Equal(2, gen.Lines.Count);
        Assert.Equal(12f, gen.Lines[0].Width);
        Assert.Equal(6f, gen.Glyphs[1].Min.X - gen.Glyphs[0].Min.X, 3);
    }

    private static TextGenerator Layout(string text, TextGenerationSettings settings)
    {
        var font = new Font([1, 2, 3], "Test");
        FontAtlas atlas = font.GetAtlas(10);
        // The characters are requested before Populate so that the atlas holds the glyphs the
        // layout reads.
        atlas.RequestCharacters(text);
        var gen = new TextGenerator();
        gen.Populate(text, settings, atlas);
        return gen;
    }
}
