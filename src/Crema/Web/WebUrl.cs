using System.Text;

namespace Crema.Web;

/// <summary>URL text helpers: percent-escaping (RFC 3986), form-value escaping and path joining.</summary>
public static class WebUrl
{
    /// <summary>Percent-escapes every byte of the UTF-8 form of <paramref name="value"/> except the
    /// unreserved characters (letters, digits, "-", ".", "_", "~"); safe for a path segment or a
    /// query value.</summary>
    public static string Escape(string? value) => string.IsNullOrEmpty(value) ? string.Empty : Uri.EscapeDataString(value);

    /// <summary>Decodes "%XX" sequences as UTF-8; malformed sequences are kept as they are.</summary>
    public static string Unescape(string? value) => string.IsNullOrEmpty(value) ? string.Empty : Uri.UnescapeDataString(value);

    /// <summary>Escapes a value for an "application/x-www-form-urlencoded" body: letters, digits and
    /// "*-._" stay, a space becomes "+", every other byte of the UTF-8 form becomes "%XX".</summary>
    public static string EscapeFormValue(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return string.Empty;
        }
        byte[] utf8 = Encoding.UTF8.GetBytes(value);
        var sb = new StringBuilder(utf8.Length * 3 / 2);
        foreach (byte b in utf8)
        {
            char c = (char)b;
            if (IsFormSafe(c))
            {
                sb.Append(c);
            }
            else if (c == ' ')
            {
                sb.Append('+');
            }
            else
            {
                sb.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
            }
        }
        return sb.ToString();
    }

    /// <summary>The inverse of <see cref="EscapeFormValue"/>: "+" becomes a space, then "%XX" is decoded.</summary>
    public static string UnescapeFormValue(string? value) => Unescape(value?.Replace('+', ' '));

    /// <summary>
    /// Joins a base URL and a path with exactly one slash between them when both or neither carry
    /// one: "a/" + "/b" and "a" + "b" both give "a/b"; when exactly one side has the slash the two
    /// are put together as they are.
    /// </summary>
    public static string Combine(string? baseUrl, string? path)
    {
        string a = baseUrl ?? string.Empty;
        string b = path ?? string.Empty;
        bool aSlash = a.EndsWith('/');
        bool bSlash = b.StartsWith('/');
        if (aSlash && bSlash)
        {
            return string.Concat(a.AsSpan(0, a.Length - 1), b);
        }
        if (!aSlash && !bSlash)
        {
            return a + "/" + b;
        }
        return a + b;
    }

    /// <summary>True when <paramref name="url"/> is an absolute http or https address.</summary>
    public static bool IsHttpUrl(string? url, out Uri? uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return true;
        }
        uri = null;
        return false;
    }

    private const string HexDigits = "0123456789ABCDEF";

    private static bool IsFormSafe(char c) =>
        c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '*' or '-' or '.' or '_';
}
