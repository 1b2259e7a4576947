/*
 * Reads glyph indices, advances and line metrics straight from a font's bytes, which stay in
 * memory for the object's lifetime. Parse runs the constructor, which locates the tables, checks
 * the metrics and picks one character map, throwing InvalidDataException when a check fails. After
 * that nothing is changed: GlyphIndex searches the chosen map by its format, and AdvanceUnits
 * reads hmtx. Stored table positions are absolute offsets into the byte array.
 */
using System.Buffers.Binary;

namespace Crema.Raylib;

/// <summary>
/// The few tables of a TrueType/OpenType file the rasteriser needs beside the glyph outlines:
/// the character map (which codepoints have glyphs), horizontal advances, and the line metrics
/// of the horizontal header, the same ones the outline rasteriser places glyphs by.
/// </summary>
internal sealed class OpenTypeTables
{
    private readonly byte[] font;
    private readonly int hmtx;
    private readonly int numberOfHMetrics;
    private readonly int glyphCount;
    private readonly int cmap;
    private readonly int cmapFormat;

    private OpenTypeTables(byte[] font)
    {
        this.font = font;
        if (font.Length < 12)
        {
            throw Bad("the file is too short");
        }
        uint version = U32(0);
        if (version == 0x74746366)
        {
            throw Bad("font collections (.ttc) are not supported; extract one face to a .ttf or .otf file");
        }
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
        {
            throw Bad("not a TrueType or OpenType font");
        }
        // Each minimum length reaches past the fields read below: hhea's last one sits at 34 and
        // takes two bytes, hence 36.
        int head = Table("head", 54);
        int hhea = Table("hhea", 36);
        int maxp = Table("maxp", 6);
        // The size hmtx needs depends on the metric count in hhea, so no minimum is given here and
        // the room for the four-byte entries is tested below.
        hmtx = Table("hmtx", 0);
        int cmapTable = Table("cmap", 4);

        UnitsPerEm = U16(head + 18);
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        numberOfHMetrics = U16(hhea + 34);
        glyphCount = U16(maxp + 4);
        if (UnitsPerEm == 0 || Ascender - Descender <= 0 || numberOfHMetrics == 0 || hmtx + numberOfHMetrics * 4 > font.Length)
        {
            throw Bad("its head/hhea/hmtx tables are inconsistent");
        }
        (cmap, cmapFormat) = PickCharacterMap(cmapTable);
    }

    /// <summary>Font units per em.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Top of the line above the baseline, in font units.</summary>
    public int Ascender { get; }

    /// <summary>Bottom of the line, negative (below the baseline), in font units.</summary>
    public int Descender { get; }

    /// <summary>Extra gap between lines, in font units.</summary>
    public int LineGap { get; }

    /// <summary>Reads the tables; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static OpenTypeTables Parse(byte[] font) => new(font);

    /// <summary>The glyph for <paramref name="codepoint"/>, 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF)
        {
            return 0;
        }
        int glyph = cmapFormat == 12 ? LookUp12(codepoint) : LookUp4(codepoint);
        // A map entry at or beyond the glyph count is treated as a missing character.
        return glyph < glyphCount ? glyph : 0;
    }

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int AdvanceUnits(int glyph)
    {
        // Glyphs past the last metric share its advance: with 3 metrics, glyph 7 reads entry 2, at
        // hmtx + 8.
        int i = Math.Min(glyph, numberOfHMetrics - 1);
        return U16(hmtx + i * 4);
    }

    private (int Offset, int Format) PickCharacterMap(int table)
    {
        int count = U16(table + 2);
        int best = -1, bestFormat = 0, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = table + 4 + i * 8;
            Need(rec, 8);
            int platform = U16(rec);
            int encoding = U16(rec + 2);
            long offset = table + (long)U32(rec + 4);
            // Summed as long, so a huge stored offset cannot wrap. A record pointing outside the
            // file is skipped, leaving later ones a chance.
            if (offset + 8 > font.Length)
            {
                continue;
            }
            int format = U16((int)offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12))
            {
                continue;
            }
            // Full-range maps first, so characters beyond the basic plane are found.
            int rank = format == 12 ? 2 : 1;
            // The strict comparison keeps the first map of equal rank, while format 12 replaces
            // format 4 in whichever order they come.
            if (rank > bestRank)
            {
                (best, bestFormat, bestRank) = ((int)offset, format, rank);
            }
        }
        if (best < 0)
        {
            throw Bad("it has no Unicode character map");
        }
        Need(best, bestFormat == 12 ? 16 : 14);
        return (best, bestFormat);
    }

    private int LookUp12(int codepoint)
    {
        long groups = U32(cmap + 12);
        // The stated group count is capped at the 12-byte groups that fit in the file: 40 bytes
        // after the header allow 3, so hi is 2. With none, hi is -1 and the loop is skipped.
        int lo = 0, hi = (int)Math.Min(groups, (font.Length - cmap - 16) / 12) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int g = cmap + 16 + mid * 12;
            uint start = U32(g), end = U32(g + 4);
            if (codepoint < start)
            {
                hi = mid - 1;
            }
            else if (codepoint > end)
            {
                lo = mid + 1;
            }
            else
            {
                // Glyphs run in step with codepoints inside a group: if it starts at 0x1F600 with
                // glyph 500, 0x1F602 gives 502.
                return (int)(U32(g + 8) + (codepoint - start));
            }
        }
        return 0;
    }

    private int LookUp4(int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            return 0;
        }
        // The header holds twice the segment count. Four parallel arrays of two-byte values
        // follow, with two padding bytes between the ends and the starts.
        int segments = U16(cmap + 6) / 2;
        int ends = cmap + 14;
        int starts = ends + segments * 2 + 2;
        int deltas = starts + segments * 2;
        int ranges = deltas + segments * 2;
        if (ranges + segments * 2 > font.Length)
        {
            return 0;
        }
        int lo = 0, hi = segments - 1;
        // Finds the first segment whose end is not below the codepoint: with ends 0x7E, 0xFF,
        // 0xFFFF, 0xA0 settles on index 1. The codepoint may still fall in a gap before that
        // segment, so both bounds are tested afterwards.
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (U16(ends + mid * 2) < codepoint)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        int start = U16(starts + lo * 2);
        if (codepoint < start || codepoint > U16(ends + lo * 2))
        {
            return 0;
        }
        int delta = S16(deltas + lo * 2);
        int rangeOffset = U16(ranges + lo * 2);
        if (rangeOffset == 0)
        {
            // The sum wraps at 16 bits: 0xF000 with delta 0x1005 gives 0x10005, masked to glyph 5.
            return (codepoint + delta) & 0xFFFF;
        }
        // The range offset counts bytes from its own slot: for segment 2, offset 8 and the fourth
        // codepoint, that is ranges + 4 + 8 + 6.
        int at = ranges + lo * 2 + rangeOffset + (codepoint - start) * 2;
        if (at + 2 > font.Length)
        {
            return 0;
        }
        int glyph = U16(at);
        // A stored 0 means no glyph and must skip the delta, which would turn it into some other
        // glyph.
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    /// <summary>
    /// Scans the 16-byte directory records after the 12-byte header and returns the first match's
    /// offset, throwing if the tag is absent or its table overruns the file.
    /// </summary>
    private int Table(string tag, int minLength)
    {
        int count = U16(4);
        uint want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            Need(rec, 16);
            if (U32(rec) == want)
            {
                long offset = U32(rec + 8), length = U32(rec + 12);
                // Offset and length are held as long so their sum cannot overflow; passing this
                // test also means the offset fits an int.
                if (length < minLength || offset + Math.Max(length, minLength) > font.Length)
                {
                    throw Bad($"its '{tag}' table is cut off");
                }
                return (int)offset;
            }
        }
        throw Bad($"it has no '{tag}' table");
    }

    /// <summary>
    /// Turns a range outside the file into InvalidDataException, where the readers below would
    /// raise ArgumentOutOfRangeException from AsSpan.
    /// </summary>
    private void Need(int offset, int length)
    {
        if (offset < 0 || offset + length > font.Length)
        {
            throw Bad("the file is cut off");
        }
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at, 2));

    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at, 4));

    private static InvalidDataException Bad(string why) => new($"Font file can't be used: {why}");
}
