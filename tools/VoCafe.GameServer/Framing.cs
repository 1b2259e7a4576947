using System.Buffers.Binary;
using System.Text;

namespace VoCafe.GameServer;

/// <summary>The frame both sides speak: a 4-byte little-endian payload length, then UTF-8 text.</summary>
public static class Framing
{
    /// <summary>Size of the length field.</summary>
    public const int HeaderSize = 4;

    /// <summary>One frame carrying <paramref name="text"/>.</summary>
    public static byte[] Encode(string text)
    {
        int length = Encoding.UTF8.GetByteCount(text);
        byte[] frame = new byte[HeaderSize + length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, length);
        Encoding.UTF8.GetBytes(text, 0, text.Length, frame, HeaderSize);
        return frame;
    }

    /// <summary>Appends one frame carrying <paramref name="text"/> to <paramref name="output"/>.</summary>
    public static void Append(Stream output, string text)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        byte[] payload = Encoding.UTF8.GetBytes(text);
        BinaryPrimitives.WriteInt32LittleEndian(header, payload.Length);
        output.Write(header);
        output.Write(payload);
    }

    /// <summary>Reads the next frame's text; null at a clean end of the stream.</summary>
    /// <exception cref="InvalidDataException">The length is negative or above <paramref name="maxLength"/>,
    /// or the stream ends inside a frame.</exception>
    public static async Task<string?> ReadAsync(Stream input, int maxLength, CancellationToken token)
    {
        byte[] header = new byte[HeaderSize];
        int got = await ReadFullyAsync(input, header, token).ConfigureAwait(false);
        if (got == 0)
        {
            return null;
        }
        if (got < HeaderSize)
        {
            throw new InvalidDataException("The stream ended inside a length field");
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(header);
        if (length < 0 || length > maxLength)
        {
            throw new InvalidDataException($"Frame length {length} is outside 0..{maxLength}");
        }
        byte[] payload = new byte[length];
        if (await ReadFullyAsync(input, payload, token).ConfigureAwait(false) < length)
        {
            throw new InvalidDataException("The stream ended inside a frame");
        }
        return Encoding.UTF8.GetString(payload);
    }

    private static async Task<int> ReadFullyAsync(Stream input, byte[] buffer, CancellationToken token)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = await input.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false);
            if (n <= 0)
            {
                break;
            }
            total += n;
        }
        return total;
    }
}
