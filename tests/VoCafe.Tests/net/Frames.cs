/*
 * Encodes texts as length-prefixed frames for the decoder and connection tests, and computes frame
 * sizes so those tests can place their cuts.
 */
using System.Buffers.Binary;
using System.Text;

namespace VoCafe.Tests.net;

/// <summary>Builds the server's frames: a 4-byte little-endian length, then UTF-8 text.</summary>
internal static class Frames
{
    public static byte[] Of(params string[] texts)
    {
        using var stream = new MemoryStream();
        foreach (string text in texts)
        {
            byte[] payload = Encoding.UTF8.GetBytes(text);
            stream.Write(Length(payload.Length));
            stream.Write(payload);
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Accepts any int, so a test can send a negative or oversized length with no matching payload.
    /// </summary>
    public static byte[] Length(int length)
    {
        byte[] header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        return header;
    }

    public static int Size(string text) => 4 + Encoding.UTF8.GetByteCount(text);
}
