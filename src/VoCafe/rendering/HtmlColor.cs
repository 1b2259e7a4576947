/*
 * Reduces names and short forms to plain hex digits and leaves the number parsing to
 * Color.TryParseHex. TryParse returns false, without throwing, for null, blank or unknown text.
 */
using Crema;

namespace VoRendering;

/// <summary>Reads HTML colours: "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
public static class HtmlColor
{
    /// <summary>
    /// Values have no "#" because they go straight to the hex parser; keys ignore case, so "Red"
    /// matches.
    /// </summary>
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = "FF0000", ["cyan"] = "00FFFF", ["aqua"] = "00FFFF", ["blue"] = "0000FF", ["darkblue"] = "0000A0",
        ["lightblue"] = "ADD8E6", ["purple"] = "800080", ["yellow"] = "FFFF00", ["lime"] = "00FF00",
        ["fuchsia"] = "FF00FF", ["magenta"] = "FF00FF", ["white"] = "FFFFFF", ["silver"] = "C0C0C0",
        ["grey"] = "808080", ["gray"] = "808080", ["black"] = "000000", ["orange"] = "FFA500",
        ["brown"] = "A52A2A", ["maroon"] = "800000", ["green"] = "008000", ["olive"] = "808000",
        ["navy"] = "000080", ["teal"] = "008080",
    };

    /// <summary>True with the colour when <paramref name="text"/> is one.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        string s = text.Trim();
        if (Names.TryGetValue(s, out string? hex))
        {
            return Color.TryParseHex(hex, out color);
        }
        if (!s.StartsWith('#'))
        {
            return false;
        }
        s = s[1..];
        // Doubles each digit of a short form: "#F80" becomes "FF8800", and a fourth digit is
        // alpha, so "#F80C" becomes "FF8800CC".
        if (s.Length is 3 or 4)
        {
            s = string.Concat(s.Select(ch => new string(ch, 2)));
        }
        return Color.TryParseHex(s, out color);
    }
}
