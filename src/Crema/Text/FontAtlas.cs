using System.Text;
using Crema.Diagnostics;

namespace Crema.Text;

/// <summary>
/// The glyphs of one font at one pixel size, rasterised on demand and packed on shelves into one
/// texture (white, coverage in alpha). When the texture is full it grows; the pixels are kept, the
/// texture is re-initialised (so the backend uploads it again) and <see cref="Generation"/> moves,
/// telling text that its texture coordinates are stale.
/// </summary>
public sealed class FontAtlas
{
    private const int InitialSize = 256;
    private const int MaxSize = 4096;
    private const int Padding = 1;

    private readonly Font font;
    private readonly IGlyphRasterizer rasterizer;
    private readonly Dictionary<int, FontGlyph> glyphs = new();
    private readonly HashSet<int> missing = new();
    private readonly List<Shelf> shelves = new();
    private readonly List<int> pending = new();
    private readonly HashSet<int> pendingSet = new();
    private int usedHeight;
    private bool fullReported;

    internal FontAtlas(Font font, int pixelSize, IGlyphRasterizer rasterizer)
    {
        this.font = font;
        this.rasterizer = rasterizer;
        PixelSize = pixelSize;
        Texture = new Texture2D(InitialSize, InitialSize) { Name = $"{font.Name} {pixelSize}px atlas", Smooth = true };
        try
        {
            (Ascent, Descent, LineGap) = rasterizer.GetLineMetrics(font.Bytes, pixelSize);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"Reading line metrics of font '{font.Name}' at {pixelSize}px");
            (Ascent, Descent, LineGap) = (pixelSize * 0.8f, pixelSize * 0.2f, 0f);
        }
    }

    /// <summary>The pixel size the glyphs are rasterised at.</summary>
    public int PixelSize { get; }

    /// <summary>The atlas texture.</summary>
    public Texture2D Texture { get; }

    /// <summary>Pixels from the line's top to the baseline.</summary>
    public float Ascent { get; }

    /// <summary>Pixels from the baseline to the line's bottom.</summary>
    public float Descent { get; }

    /// <summary>Extra pixels between lines.</summary>
    public float LineGap { get; }

    /// <summary>Distance between baselines at line spacing 1.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>Glyphs in the atlas.</summary>
    public int GlyphCount => glyphs.Count;

    /// <summary>Bumped whenever the texture grew (texture coordinates of packed glyphs changed).</summary>
    public int Generation { get; private set; }

    /// <summary>Growths of any atlas in the process; the canvas pass redraws when one happened mid-pass.</summary>
    internal static int GrowthCount { get; private set; }

    /// <summary>The packed glyph of <paramref name="codepoint"/>, if it was requested and exists.</summary>
    public bool TryGetGlyph(int codepoint, out FontGlyph glyph) => glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>True once <paramref name="codepoint"/> was requested and the font lacks it.</summary>
    public bool IsMissing(int codepoint) => missing.Contains(codepoint);

    /// <summary>Makes sure every character of <paramref name="text"/> has been looked at: new ones are
    /// rasterised and packed in one batch, missing ones are logged once. Returns the number added.</summary>
    public int RequestCharacters(ReadOnlySpan<char> text)
    {
        pending.Clear();
        pendingSet.Clear();
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out Rune rune, out int used);
            i += Math.Max(1, used);
            int cp = rune.Value;
            if (cp == '\t')
            {
                cp = ' ';
            }
            if (cp < 0x20 || glyphs.ContainsKey(cp) || missing.Contains(cp) || !pendingSet.Add(cp))
            {
                continue;
            }
            pending.Add(cp);
        }
        return pending.Count == 0 ? 0 : AddPending();
    }

    /// <summary>Makes sure the listed codepoints have been looked at; returns the number added.</summary>
    public int RequestCodepoints(IEnumerable<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        pending.Clear();
        pendingSet.Clear();
        foreach (int cp in codepoints)
        {
            if (cp >= 0x20 && !glyphs.ContainsKey(cp) && !missing.Contains(cp) && pendingSet.Add(cp))
            {
                pending.Add(cp);
            }
        }
        return pending.Count == 0 ? 0 : AddPending();
    }

    private int AddPending()
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            int cp = pending[i];
            bool has;
            try
            {
                has = rasterizer.HasGlyph(font.Bytes, cp);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"Looking up U+{cp:X4} in font '{font.Name}'");
                has = false;
            }
            if (!has)
            {
                missing.Add(cp);
                font.ReportMissing(cp);
                pending.RemoveAt(i);
            }
        }
        if (pending.Count == 0)
        {
            return 0;
        }
        IReadOnlyList<GlyphBitmap> bitmaps;
        try
        {
            bitmaps = rasterizer.Rasterize(font.Bytes, PixelSize, pending);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"Rasterising {pending.Count} glyphs of font '{font.Name}' at {PixelSize}px");
            return 0;
        }
        int added = 0;
        foreach (GlyphBitmap bitmap in bitmaps)
        {
            if (glyphs.ContainsKey(bitmap.Codepoint) || !pendingSet.Contains(bitmap.Codepoint))
            {
                continue;
            }
            if (Pack(bitmap, out FontGlyph glyph))
            {
                glyphs[bitmap.Codepoint] = glyph;
                added++;
            }
        }
        foreach (int cp in pending)
        {
            if (!glyphs.ContainsKey(cp) && missing.Add(cp))
            {
                // The rasteriser said it had the glyph but returned none: treat it as missing.
                font.ReportMissing(cp);
            }
        }
        if (added > 0)
        {
            Texture.Apply();
        }
        return added;
    }

    private bool Pack(GlyphBitmap bitmap, out FontGlyph glyph)
    {
        int w = bitmap.Width;
        int h = bitmap.Height;
        if (w <= 0 || h <= 0 || bitmap.Coverage.Length < w * h)
        {
            glyph = new FontGlyph(bitmap.Codepoint, bitmap.Advance, bitmap.OffsetX, bitmap.OffsetY, 0, 0, 0, 0);
            return true;
        }
        if (!TryPlace(w + Padding, h + Padding, out int x, out int y))
        {
            if (!fullReported)
            {
                fullReported = true;
                EngineLog.Error($"Glyph atlas of font '{font.Name}' at {PixelSize}px is full ({Texture.Width}x{Texture.Height}); further glyphs are not drawn");
            }
            glyph = default;
            return false;
        }
        byte[] pixels = Texture.Pixels;
        int stride = Texture.Width * 4;
        for (int row = 0; row < h; row++)
        {
            int dst = (y + row) * stride + x * 4;
            int src = row * w;
            for (int col = 0; col < w; col++, dst += 4)
            {
                pixels[dst] = 255;
                pixels[dst + 1] = 255;
                pixels[dst + 2] = 255;
                pixels[dst + 3] = bitmap.Coverage[src + col];
            }
        }
        glyph = new FontGlyph(bitmap.Codepoint, bitmap.Advance, bitmap.OffsetX, bitmap.OffsetY, w, h, x, y);
        return true;
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        while (true)
        {
            int best = -1;
            for (int i = 0; i < shelves.Count; i++)
            {
                Shelf s = shelves[i];
                if (s.Height >= h && s.X + w <= Texture.Width && (best < 0 || s.Height < shelves[best].Height))
                {
                    best = i;
                }
            }
            // A much taller shelf wastes space: open a new one if there is room.
            if (best >= 0 && (shelves[best].Height <= h * 2 || usedHeight + h > Texture.Height))
            {
                Shelf s = shelves[best];
                x = s.X;
                y = s.Y;
                shelves[best] = s with { X = s.X + w };
                return true;
            }
            if (usedHeight + h <= Texture.Height && w <= Texture.Width)
            {
                shelves.Add(new Shelf(usedHeight, h, w));
                x = 0;
                y = usedHeight;
                usedHeight += h;
                return true;
            }
            if (!Grow())
            {
                x = y = 0;
                return false;
            }
        }
    }

    private bool Grow()
    {
        int oldW = Texture.Width;
        int oldH = Texture.Height;
        int newW = oldW;
        int newH = oldH;
        if (oldH <= oldW && oldH < MaxSize)
        {
            newH = oldH * 2;
        }
        else if (oldW < MaxSize)
        {
            newW = oldW * 2;
        }
        else
        {
            return false;
        }
        byte[] grown = new byte[newW * newH * 4];
        byte[] old = Texture.Pixels;
        for (int row = 0; row < oldH; row++)
        {
            Buffer.BlockCopy(old, row * oldW * 4, grown, row * newW * 4, oldW * 4);
        }
        Texture.Reinitialize(newW, newH, grown);
        Generation++;
        GrowthCount++;
        return true;
    }

    private readonly record struct Shelf(int Y, int Height, int X);
}
