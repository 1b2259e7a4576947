/*
 * Builds JSON path strings and short descriptions of JSON values for error messages. A path starts
 * at Root and grows by one step with each call to Child or Index, which return a new string and
 * leave the given path unchanged.
 */
using System.Globalization;
using System.Text.Json;

namespace Crema.Serialization;

/// <summary>Builds the "$.children[0].fields.speed" paths error messages point at.</summary>
internal static class JsonPaths
{
    public const string Root = "$";

    /// <summary>
    /// From "$", the name speed gives "$.speed", while odd name gives "$['odd name']".
    /// </summary>
    public static string Child(string path, string name) =>
        IsPlainName(name) ? path + "." + name : path + "['" + name.Replace("'", "\\'", StringComparison.Ordinal) + "']";

    /// <summary>
    /// Invariant culture keeps the digits independent of the machine's regional settings.
    /// </summary>
    public static string Index(string path, int index) => path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";

    /// <summary>A short description of what a JSON value is, for "got ..." in messages.</summary>
    public static string Describe(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                string s = e.GetString() ?? string.Empty;
                // Keeps messages short: 40 characters are shown whole, 41 become the first 40 plus
                // an ellipsis.
                return "string \"" + (s.Length > 40 ? s[..40] + "…" : s) + "\"";
            case JsonValueKind.Number:
                // Raw text shows the number as the file spells it, so 1.50 isn't shortened to 1.5.
                return "number " + e.GetRawText();
            case JsonValueKind.True:
            case JsonValueKind.False:
                return e.GetRawText();
            case JsonValueKind.Null:
                return "null";
            case JsonValueKind.Array:
                return "an array of " + e.GetArrayLength().ToString(CultureInfo.InvariantCulture);
            case JsonValueKind.Object:
                return "an object";
            default:
                return e.ValueKind.ToString();
        }
    }

    private static bool IsPlainName(string name)
    {
        // An empty name or one starting with a digit, such as 2d, needs the bracketed form.
        if (name.Length == 0 || char.IsDigit(name[0]))
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!char.IsLetterOrDigit(c) && c != '_' && c != '$')
            {
                return false;
            }
        }
        return true;
    }
}
