/*
 * Encode builds the whole file in memory: the signature, then the IHDR, IDAT and IEND chunks in
 * that order. WriteChunk frames each one with its length and checksum, and Crc looks up a table
 * that is built once, when the class is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Crema.Rendering;

/// <summary>Writes RGBA textures as PNG files (8-bit RGBA, no filtering, zlib-compressed).</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>The PNG file bytes of <paramref name="texture"/>.</summary>
    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height;
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(file, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // This inner stream must be disposed before raw is read, because only then are the
            // last compressed bytes and the zlib trailer written.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                byte[] pixels = texture.Pixels;
                for (int y = 0; y < h; y++)
                {
                    // PNG puts a filter type byte before each row, and 0 means unfiltered. A 2 by
                    // 2 image thus gives 2 * (1 + 8) = 18 bytes before compression.
                    z.WriteByte(0);
                    z.Write(pixels, y * w * 4, w * 4);
                }
            }
            WriteChunk(file, "IDAT", raw.ToArray());
        }
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        // The length counts the data alone, whereas the checksum below covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The type's running value seeds the pass over the data, so both are summed as one
        // sequence; the inversion comes once, at the end.
        uint crc = Crc(Crc(0xFFFF_FFFFu, typeBytes), data) ^ 0xFFFF_FFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB8_8320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
