/*
 * Lays out text in two passes. Populate splits the string at new-line characters and passes each
 * paragraph to BreakParagraph, which measures in atlas pixels and appends one span per line.
 * Populate then drops spans that do not fit the height, aligns the rest and writes lines and glyph
 * quads, dividing by the pixel scale only on output. Characters must be requested from the atlas
 * beforehand, since one it lacks gets no width and no quad. The next Populate or Clear discards
 * the results, and atlas growth makes their texture coordinates stale.
 */
using System.Numerics;
using System.Text;

namespace Crema.Text;

/// <summary>
/// Lays out a string with a font atlas: breaks lines at new-line characters and, when wrapping,
/// at spaces, after hyphens and between CJK characters (keeping closing punctuation off the
/// start of a line), aligns each line and places the glyphs. Reuses its buffers between calls.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<TextLineInfo> lines = new();
    /// <summary>
    /// Start is inclusive, End exclusive, both UTF-16 indices into the text. WidthPx leaves out
    /// trailing spaces. Truncated lines stay here, so this can be longer than lines.
    /// </summary>
    private readonly List<(int Start, int End, float WidthPx)> spans = new();
    private PositionedGlyph[] glyphs = new PositionedGlyph[16];

    /// <summary>The lines of the last layout (truncated lines left out).</summary>
    public IReadOnlyList<TextLineInfo> Lines => lines;

    /// <summary>The placed glyphs of the last layout (characters without a bitmap are left out).</summary>
    public ReadOnlySpan<PositionedGlyph> Glyphs => glyphs.AsSpan(0, GlyphCount);

    /// <summary>Number of placed glyphs.</summary>
    public int GlyphCount { get; private set; }

    /// <summary>Width of the widest line of the last layout, in local units.</summary>
    public float Width { get; private set; }

    /// <summary>Height of the lines of the last layout, in local units.</summary>
    public float Height { get; private set; }

    /// <summary>Forgets the last layout.</summary>
    public void Clear()
    {
        lines.Clear();
        spans.Clear();
        GlyphCount = 0;
        Width = 0f;
        Height = 0f;
    }

    /// <summary>Lays out <paramref name="text"/>; the atlas must already hold its characters
    /// (see <see cref="FontAtlas.RequestCharacters"/>).</summary>
    public void Populate(ReadOnlySpan<char> text, in TextGenerationSettings settings, FontAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        Clear();
        // A default-initialised settings struct skips its constructor and has scale 0; using 1
        // avoids dividing by zero below.
        float scale = settings.PixelScale > 0f ? settings.PixelScale : 1f;
        Rect rect = settings.Rect;
        // Infinity is also the signal that turns wrapping off in BreakParagraph.
        float maxWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width * scale : float.PositiveInfinity;

        int start = 0;
        // Runs one past the end to flush the last paragraph, so empty text gives one empty line
        // and "a\n" gives two.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                int end = i > start && text[i - 1] == '\r' ? i - 1 : i;
                BreakParagraph(text, start, end, maxWidth, atlas);
                start = i + 1;
            }
        }

        float lineAdvance = atlas.LineHeight * settings.LineSpacing;
        float lineBox = atlas.Ascent + atlas.Descent;
        int count = spans.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // The half pixel absorbs rounding. With a line box of 20, an advance of 24 and a
            // height of 44, two lines fit (24 + 20 <= 44.5) and a third (68) does not.
            float limit = rect.Height * scale + 0.5f;
            int fit = 0;
            while (fit < count && fit * lineAdvance + lineBox <= limit)
            {
                fit++;
            }
            count = fit;
        }
        if (count == 0)
        {
            return;
        }
        float totalHeight = (count - 1) * lineAdvance + lineBox;
        float areaWidth = rect.Width * scale;
        float areaHeight = rect.Height * scale;
        // Relies on anchor values running row by row, three to a row: 5 gives row 1, column 2,
        // which is centred vertically and right-aligned.
        int row = (int)settings.Alignment / 3;
        int column = (int)settings.Alignment % 3;
        float top = row switch
        {
            1 => (areaHeight - totalHeight) / 2f,
            2 => areaHeight - totalHeight,
            _ => 0f,
        };
        float texW = atlas.Texture.Width;
        float texH = atlas.Texture.Height;
        int spaceAdvance = atlas.TryGetGlyph(' ', out FontGlyph space) ? space.Advance : 0;
        float widest = 0f;
        for (int k = 0; k < count; k++)
        {
            (int s, int e, float widthPx) = spans[k];
            widest = Math.Max(widest, widthPx);
            float lineTop = top + k * lineAdvance;
            float left = column switch
            {
                1 => (areaWidth - widthPx) / 2f,
                2 => areaWidth - widthPx,
                _ => 0f,
            };
            lines.Add(new TextLineInfo(s, e - s, widthPx / scale, rect.YMax - lineTop / scale, lineBox / scale));
            float pen = 0f;
            int i = s;
            while (i < e)
            {
                Rune.DecodeFromUtf16(text[i..e], out Rune rune, out int used);
                int cp = rune.Value;
                if (cp == '\t')
                {
                    pen += spaceAdvance * 4;
                }
                else if (cp >= 0x20 && atlas.TryGetGlyph(cp, out FontGlyph g))
                {
                    if (g.Width > 0 && g.Height > 0)
                    {
                        float x0 = left + pen + g.OffsetX;
                        float y0 = lineTop + g.OffsetY;
                        // Flips y-down pixels to y-up units: at scale 2 with YMax 100, y0 10 and
                        // height 20 give max.Y 95 and min.Y 85.
                        var min = new Vector2(rect.XMin + x0 / scale, rect.YMax - (y0 + g.Height) / scale);
                        var max = new Vector2(rect.XMin + (x0 + g.Width) / scale, rect.YMax - y0 / scale);
                        var uvTL = new Vector2(g.AtlasX / texW, g.AtlasY / texH);
                        var uvBR = new Vector2((g.AtlasX + g.Width) / texW, (g.AtlasY + g.Height) / texH);
                        AddGlyph(new PositionedGlyph(cp, i, k, min, max, uvTL, uvBR));
                    }
                    pen += g.Advance;
                }
                i += Math.Max(1, used);
            }
        }
        Width = widest / scale;
        Height = totalHeight / scale;
    }

    /// <summary>
    /// Breaks greedily and adds at least one span, even for an empty paragraph. With 10px
    /// characters, a 35px limit and a break allowed after the space, "ab cd" becomes (0, 3, 20) and
    /// (3, 5, 20).
    /// </summary>
    private void BreakParagraph(ReadOnlySpan<char> text, int start, int end, float maxWidth, FontAtlas atlas)
    {
        bool wrap = !float.IsPositiveInfinity(maxWidth);
        int lineStart = start;
        float pen = 0f;
        float trailingSpace = 0f;
        int lastBreak = -1;
        float widthAtBreak = 0f;
        int prev = -1;
        int i = start;
        while (i < end)
        {
            Rune.DecodeFromUtf16(text[i..end], out Rune rune, out int used);
            used = Math.Max(1, used);
            int cp = rune.Value;
            if (prev >= 0 && i > lineStart && CharClass.CanBreakBetween(prev, cp))
            {
                lastBreak = i;
                widthAtBreak = pen - trailingSpace;
            }
            float advance = AdvanceOf(cp, atlas);
            bool isSpace = CharClass.IsSpace(cp);
            // Spaces may hang past the edge without wrapping. Requiring i > lineStart keeps at
            // least one character on each line, so the loop ends even at width 0.
            if (wrap && !isSpace && advance > 0f && pen + advance > maxWidth + 0.01f && i > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    spans.Add((lineStart, lastBreak, widthAtBreak));
                    // Rewinds so that the characters after the break are measured again on the new
                    // line.
                    i = lastBreak;
                }
                else
                {
                    // One word longer than the line: break it between characters.
                    spans.Add((lineStart, i, pen - trailingSpace));
                }
                lineStart = i;
                pen = 0f;
                trailingSpace = 0f;
                lastBreak = -1;
                prev = -1;
                continue;
            }
            pen += advance;
            // A run of spaces accumulates, and any other character resets it.
            trailingSpace = isSpace ? trailingSpace + advance : 0f;
            prev = cp;
            i += used;
        }
        spans.Add((lineStart, end, pen - trailingSpace));
    }

    /// <summary>
    /// Must agree with the pen movement in Populate, including four spaces per tab, or alignment
    /// and wrapping drift from the drawn glyphs.
    /// </summary>
    private static float AdvanceOf(int cp, FontAtlas atlas)
    {
        if (cp == '\t')
        {
            return atlas.TryGetGlyph(' ', out FontGlyph space) ? space.Advance * 4 : 0f;
        }
        return cp >= 0x20 && atlas.TryGetGlyph(cp, out FontGlyph g) ? g.Advance : 0f;
    }

    private void AddGlyph(in PositionedGlyph glyph)
    {
        if (GlyphCount == glyphs.Length)
        {
            // Resizing replaces the array, so a Glyphs span taken earlier still points at the old
            // one.
            Array.Resize(ref glyphs, glyphs.Length * 2);
        }
        glyphs[GlyphCount++] = glyph;
    }
}
