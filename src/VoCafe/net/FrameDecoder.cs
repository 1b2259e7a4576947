using System.Buffers.Binary;
using System.Text;

namespace Vo;

/// <summary>
/// Cuts a byte stream of frames (a 4-byte little-endian payload length, then that many bytes of
/// UTF-8 text) into texts. Bytes are read straight into <see cref="ReadTarget"/> and committed;
/// frames are decoded where they lie in the buffer and only an incomplete tail is kept, moved to
/// the front. It knows nothing of sockets, so any split of a stream can be fed to it directly.
/// </summary>
internal sealed class FrameDecoder
{
    /// <summary>Size of the length field in front of every payload.</summary>
    public const int HeaderSize = 4;

    // After one large frame the buffer shrinks back once it is this many reads large and holds little.
    private const int ShrinkAboveReads = 64;

    private readonly int readSize;
    private byte[] buffer;
    private int start;
    private int end;

    /// <summary>A decoder for frames of at most <paramref name="maxFrameLength"/> payload bytes,
    /// fed by reads of up to <paramref name="readSize"/> bytes.</summary>
    public FrameDecoder(int maxFrameLength, int readSize = 8192)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(readSize, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrameLength);
        // The whole frame and one read must fit in one array.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxFrameLength, Array.MaxLength - HeaderSize - readSize);
        MaxFrameLength = maxFrameLength;
        this.readSize = readSize;
        buffer = new byte[2 * readSize];
    }

    /// <summary>Largest payload length accepted; a longer or negative one ends the stream.</summary>
    public int MaxFrameLength { get; }

    /// <summary>The out-of-range length that ended the stream, or null while the stream is sound.
    /// Once set, nothing more is decoded.</summary>
    public int? RejectedLength { get; private set; }

    /// <summary>Payload bytes of every frame decoded so far.</summary>
    public long DecodedBytes { get; private set; }

    /// <summary>Bytes of an incomplete frame kept for the next read.</summary>
    public int PendingBytes => end - start;

    /// <summary>Size of the buffer (bounded by the largest frame plus one read).</summary>
    public int Capacity => buffer.Length;

    /// <summary>Where the next read goes: room for up to one read size, after the kept tail.
    /// Pass the number of bytes read to <see cref="Commit"/>.</summary>
    public Memory<byte> ReadTarget
    {
        get
        {
            EnsureRoom(readSize);
            return buffer.AsMemory(end, readSize);
        }
    }

    /// <summary>Takes <paramref name="count"/> bytes just read into <see cref="ReadTarget"/> and adds
    /// the text of every frame they complete to <paramref name="frames"/>, in stream order. False
    /// when a frame announces a length outside 0..<see cref="MaxFrameLength"/> (see
    /// <see cref="RejectedLength"/>); frames before it are still added.</summary>
    public bool Commit(int count, List<string> frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, buffer.Length - end);
        if (RejectedLength is not null)
        {
            return false;
        }
        end += count;
        while (end - start >= HeaderSize)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(start, HeaderSize));
            if (length < 0 || length > MaxFrameLength)
            {
                RejectedLength = length;
                start = end = 0;
                return false;
            }
            if (end - start - HeaderSize < length)
            {
                // Room for the rest of the frame and one read, so it completes without regrowing read by read.
                EnsureRoom(HeaderSize + length - (end - start) + readSize);
                break;
            }
            frames.Add(Encoding.UTF8.GetString(buffer, start + HeaderSize, length));
            DecodedBytes += length;
            start += HeaderSize + length;
        }
        if (start == end)
        {
            start = end = 0;
        }
        if (buffer.Length > ShrinkAboveReads * readSize && end - start <= readSize)
        {
            Resize(2 * readSize);
        }
        return true;
    }

    /// <summary>Feeds bytes from anywhere (they are copied in read-size pieces); the same result as
    /// <see cref="Commit"/>.</summary>
    public bool Feed(ReadOnlySpan<byte> bytes, List<string> frames)
    {
        do
        {
            int n = Math.Min(bytes.Length, readSize);
            bytes[..n].CopyTo(ReadTarget.Span);
            if (!Commit(n, frames))
            {
                return false;
            }
            bytes = bytes[n..];
        }
        while (!bytes.IsEmpty);
        return true;
    }

    private void EnsureRoom(int room)
    {
        if (buffer.Length - end >= room)
        {
            return;
        }
        int kept = end - start;
        if (buffer.Length - kept >= room)
        {
            // The consumed front is enough: move the tail there.
            Buffer.BlockCopy(buffer, start, buffer, 0, kept);
            start = 0;
            end = kept;
            return;
        }
        Resize(Math.Max(kept + room, (int)Math.Min(2L * buffer.Length, HeaderSize + MaxFrameLength + readSize)));
    }

    private void Resize(int size)
    {
        int kept = end - start;
        var bigger = new byte[Math.Max(size, kept)];
        Buffer.BlockCopy(buffer, start, bigger, 0, kept);
        buffer = bigger;
        start = 0;
        end = kept;
    }
}
