using System.Security.Cryptography;
using System.Text;

namespace Crema.Web;

/// <summary>
/// Named fields for a POST body. Text-only forms go out as "application/x-www-form-urlencoded";
/// a form with binary data goes out as "multipart/form-data" with a random boundary.
/// </summary>
public sealed class WebForm
{
    private readonly List<Field> fields = new();

    /// <summary>Number of fields added.</summary>
    public int FieldCount => fields.Count;

    /// <summary>True when a field carries bytes (the form is sent as multipart).</summary>
    public bool HasBinaryData => fields.Exists(static f => f.Bytes is not null);

    /// <summary>Adds a text field; a null value is sent as an empty text.</summary>
    public void AddField(string fieldName, string? value)
    {
        CheckName(fieldName);
        fields.Add(new Field(fieldName, value ?? string.Empty, null, null, null));
    }

    /// <summary>Adds a whole-number field, written in invariant digits.</summary>
    public void AddField(string fieldName, int value) =>
        AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Adds a binary field (a file upload); the form is then sent as multipart.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        CheckName(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        fields.Add(new Field(fieldName, null, contents, fileName ?? "file.dat", mimeType ?? "application/octet-stream"));
    }

    /// <summary>The body bytes and their content type.</summary>
    public byte[] Encode(out string contentType)
    {
        if (!HasBinaryData)
        {
            contentType = "application/x-www-form-urlencoded";
            var sb = new StringBuilder();
            foreach (Field f in fields)
            {
                if (sb.Length > 0)
                {
                    sb.Append('&');
                }
                sb.Append(WebUrl.EscapeFormValue(f.Name)).Append('=').Append(WebUrl.EscapeFormValue(f.Text));
            }
            return Encoding.ASCII.GetBytes(sb.ToString());
        }
        string boundary = "crema-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        contentType = "multipart/form-data; boundary=" + boundary;
        using var body = new MemoryStream();
        foreach (Field f in fields)
        {
            var head = new StringBuilder();
            head.Append("--").Append(boundary).Append("\r\n");
            head.Append("Content-Disposition: form-data; name=\"").Append(QuoteSafe(f.Name)).Append('"');
            if (f.Bytes is not null)
            {
                head.Append("; filename=\"").Append(QuoteSafe(f.FileName!)).Append("\"\r\n");
                head.Append("Content-Type: ").Append(QuoteSafe(f.MimeType!)).Append("\r\n");
            }
            else
            {
                head.Append("\r\nContent-Type: text/plain; charset=utf-8\r\n");
            }
            head.Append("\r\n");
            body.Write(Encoding.UTF8.GetBytes(head.ToString()));
            body.Write(f.Bytes ?? Encoding.UTF8.GetBytes(f.Text!));
            body.Write("\r\n"u8);
        }
        body.Write(Encoding.ASCII.GetBytes("--" + boundary + "--\r\n"));
        return body.ToArray();
    }

    private static void CheckName(string fieldName)
    {
        if (string.IsNullOrEmpty(fieldName))
        {
            throw new ArgumentException("A form field needs a name", nameof(fieldName));
        }
    }

    // A name or file name must not end its header line or its quoted string early.
    private static string QuoteSafe(string s) => s.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");

    private sealed record Field(string Name, string? Text, byte[]? Bytes, string? FileName, string? MimeType);
}
