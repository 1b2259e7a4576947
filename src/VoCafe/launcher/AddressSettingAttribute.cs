using System.Globalization;

namespace Vo;

/// <summary>
/// Marks a setting of <see cref="Main"/> that holds an address, so an override from the command
/// line is checked before the game starts: a web address (absolute, http or https) by default,
/// or host:port for a socket server (<see cref="HostAndPort"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AddressSettingAttribute : Attribute
{
    /// <summary>True for "host:port" (letters, digits, '.' and '-' in the host; port 1 to 65535).</summary>
    public bool HostAndPort { get; init; }

    /// <summary>What a valid value looks like, for the refusal.</summary>
    public string Expected => HostAndPort
        ? "host:port, such as 127.0.0.1:27100"
        : "an absolute http or https address, such as http://127.0.0.1:8080";

    /// <summary>True when <paramref name="text"/> is an address of this kind.</summary>
    public bool IsValid(string text) => HostAndPort ? IsHostAndPort(text) : IsWebAddress(text);

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        uri.Host.Length > 0;

    private static bool IsHostAndPort(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon <= 0)
        {
            return false;
        }
        ReadOnlySpan<char> host = text.AsSpan(0, colon);
        foreach (char c in host)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not '.' and not '-')
            {
                return false;
            }
        }
        return int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535;
    }
}
