using System.Text;

namespace Crema;

/// <summary>A text or binary file from the resources: scripts, tables, notes, raw bytes.</summary>
public sealed class TextAsset : CremaObject
{
    private string? text;

    /// <summary>Wraps file bytes.</summary>
    public TextAsset(byte[] bytes, string name = "")
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    /// <summary>The file's bytes as stored.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes decoded as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text => text ??= Decode(Bytes);

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }
}
