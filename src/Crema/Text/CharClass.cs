using System.Text;

namespace Crema.Text;

/// <summary>Character classes the layout needs: full-width scripts (lines may break between any
/// two of their characters) and punctuation that must not start or end a line.</summary>
internal static class CharClass
{
    /// <summary>True for CJK ideographs, kana, Hangul and full-width forms.</summary>
    public static bool IsWide(int cp) =>
        cp is (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0x303E) or (>= 0x3041 and <= 0x33FF) or
            (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xA000 and <= 0xA4CF) or
            (>= 0xAC00 and <= 0xD7A3) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or
            (>= 0xFF00 and <= 0xFF60) or (>= 0xFFE0 and <= 0xFFE6) or (>= 0x20000 and <= 0x3FFFD);

    /// <summary>True for spaces (a line may break after them; they are not drawn).</summary>
    public static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || (cp > 0x7F && Rune.IsValid(cp) && Rune.IsWhiteSpace(new Rune(cp)));

    /// <summary>Closing punctuation, small kana and marks that must not begin a line.</summary>
    public static bool NoBreakBefore(int cp) =>
        cp is ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' or '%' or '\'' or '"' ||
        (cp <= 0xFFFF && "、。，．：；！？）］｝】」』〉》〕〗〙〛’”…‥ー々〜・ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮ".Contains((char)cp));

    /// <summary>Opening brackets and quotes that must not end a line.</summary>
    public static bool NoBreakAfter(int cp) =>
        cp is '(' or '[' or '{' || (cp <= 0xFFFF && "（［｛【「『〈《〔〖〘〚‘“".Contains((char)cp));

    /// <summary>True when a line may break between <paramref name="prev"/> and <paramref name="next"/>.</summary>
    public static bool CanBreakBetween(int prev, int next)
    {
        if (IsSpace(next) || NoBreakBefore(next) || NoBreakAfter(prev))
        {
            return false;
        }
        if (IsSpace(prev) || prev == '-')
        {
            return true;
        }
        return IsWide(prev) || IsWide(next);
    }
}
