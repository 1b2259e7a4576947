using System.Text;
using Crema;
using Crema.Text;

namespace VoCafe.App;

/// <summary>
/// Temporary: renders one line of text into a white texture whose alpha is the glyph coverage,
/// for <see cref="PlaceholderScreen"/>. The UI system's text layout replaces it.
/// </summary>
internal static class PlaceholderText
{
    /// <summary>The line as a texture, or null when the font has none of its glyphs.</summary>
    public static Texture2D? Render(IGlyphRasterizer rasterizer, byte[] font, string text, int pixelSize)
    {
        var codepoints = new List<int>();
        foreach (Rune r in text.EnumerateRunes())
        {
            codepoints.Add(r.Value);
        }
        var glyphs = new Dictionary<int, GlyphBitmap>();
        foreach (GlyphBitmap g in rasterizer.Rasterize(font, pixelSize, codepoints))
        {
            glyphs[g.Codepoint] = g;
        }
        (float ascent, float descent, _) = rasterizer.GetLineMetrics(font, pixelSize);
        int width = 0;
        foreach (int cp in codepoints)
        {
            width += glyphs.TryGetValue(cp, out GlyphBitmap? g) ? g.Advance : 0;
        }
        int height = (int)MathF.Ceiling(ascent + descent);
        if (width <= 0 || height <= 0)
        {
            return null;
        }

        byte[] rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
        }
        int pen = 0;
        foreach (int cp in codepoints)
        {
            if (!glyphs.TryGetValue(cp, out GlyphBitmap? g))
            {
                continue;
            }
            for (int y = 0; y < g.Height; y++)
            {
                int ty = g.OffsetY + y;
                if (ty < 0 || ty >= height)
                {
                    continue;
                }
                for (int x = 0; x < g.Width; x++)
                {
                    int tx = pen + g.OffsetX + x;
                    if (tx < 0 || tx >= width)
                    {
                        continue;
                    }
                    int a = (ty * width + tx) * 4 + 3;
                    rgba[a] = Math.Max(rgba[a], g.Coverage[y * g.Width + x]);
                }
            }
            pen += g.Advance;
        }
        return new Texture2D(width, height, rgba) { Name = text };
    }
}
