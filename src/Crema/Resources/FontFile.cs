namespace Crema;

/// <summary>A TrueType or OpenType font file; text rendering rasterises glyphs from its bytes.</summary>
public sealed class FontFile : CremaObject
{
    /// <summary>Wraps the font file's bytes.</summary>
    public FontFile(byte[] bytes, string name = "")
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    /// <summary>The font file as stored.</summary>
    public byte[] Bytes { get; }
}
