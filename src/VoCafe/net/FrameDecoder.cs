using System.Buffers.Binary;

namespace Vo;

/// <summary>
/// Cuts a byte stream of frames (a 4-byte little-endian payload length, then that many bytes) into
/// payloads, each in a buffer of its own rented from the frame pool at its announced size. Reads
/// go to <see cref="ReadTarget"/> and are committed: while a frame has at least one read size still
/// to come, the target is the rest of that frame's own buffer, so a large frame is read straight
/// into place; otherwise it is a small read buffer whose frames are copied out once. It knows
/// nothing of sockets, so any split of a stream can be fed to it directly.
/// </summary>
internal sealed class FrameDecoder
{
    /// <summary>Size of the length field in front of every payload.</summary>
    public const int HeaderSize = 4;

    private readonly int readSize;
    // A read, after at most the first three bytes of a length field left by the previous one.
    private readonly byte[] readBuffer;
    private int tail;

    // The frame being filled: its pooled buffer, announced length and bytes so far.
    private byte[]? frame;
    private int frameLength;
    private int filled;
    private bool readIntoFrame;

    /// <summary>A decoder for frames of at most <paramref name="maxFrameLength"/> payload bytes,
    /// fed by reads of up to <paramref name="readSize"/> bytes.</summary>
    public FrameDecoder(int maxFrameLength, int readSize = 8192)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(readSize, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrameLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxFrameLength, Array.MaxLength);
        MaxFrameLength = maxFrameLength;
        this.readSize = readSize;
        readBuffer = new byte[HeaderSize + readSize];
    }

    /// <summary>Largest payload length accepted; a longer or negative one ends the stream.</summary>
    public int MaxFrameLength { get; }

    /// <summary>The out-of-range length that ended the stream, or null while the stream is sound.
    /// Once set, nothing more is decoded.</summary>
    public int? RejectedLength { get; private set; }

    /// <summary>Payload bytes of every frame decoded so far.</summary>
    public long DecodedBytes { get; private set; }

    /// <summary>Bytes of an incomplete frame kept for the next read (its length field included).</summary>
    public int PendingBytes => frame is null ? tail : HeaderSize + filled;

    /// <summary>Bytes the decoder holds between reads: the read buffer and the buffer of a frame
    /// being filled (nothing of a frame already handed out).</summary>
    public int Capacity => readBuffer.Length + (frame?.Length ?? 0);

    /// <summary>Where the next read goes. Pass the number of bytes read to <see cref="Commit"/>.</summary>
    public Memory<byte> ReadTarget
    {
        get
        {
            int rest = frameLength - filled;
            readIntoFrame = frame is not null && rest >= readSize;
            return readIntoFrame ? frame.AsMemory(filled, rest) : readBuffer.AsMemory(tail, readSize);
        }
    }

    /// <summary>Takes <paramref name="count"/> bytes just read into <see cref="ReadTarget"/> and adds
    /// every frame they complete to <paramref name="frames"/>, in stream order; the caller owns those
    /// buffers. False when a frame announces a length outside 0..<see cref="MaxFrameLength"/> (see
    /// <see cref="RejectedLength"/>); frames before it are still added.</summary>
    public bool Commit(int count, List<ReceivedFrame> frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (RejectedLength is not null)
        {
            return false;
        }
        if (readIntoFrame)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(count, frameLength - filled);
            readIntoFrame = false;
            filled += count;
            if (filled == frameLength)
            {
                Complete(frames);
            }
            return true;
        }
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, readSize);
        int end = tail + count;
        int at = 0;
        while (true)
        {
            if (frame is not null)
            {
                int take = Math.Min(frameLength - filled, end - at);
                Buffer.BlockCopy(readBuffer, at, frame, filled, take);
                filled += take;
                at += take;
                if (filled < frameLength)
                {
                    break;
                }
                Complete(frames);
                continue;
            }
            if (end - at < HeaderSize)
            {
                break;
            }
            int length = BinaryPrimitives.ReadInt32LittleEndian(readBuffer.AsSpan(at, HeaderSize));
            at += HeaderSize;
            if (length < 0 || length > MaxFrameLength)
            {
                RejectedLength = length;
                tail = 0;
                return false;
            }
            if (length == 0)
            {
                frames.Add(new ReceivedFrame([], 0));
                continue;
            }
            frame = ReceivedFrame.Pool.Rent(length);
            frameLength = length;
            filled = 0;
        }
        // Only part of a length field can be left over; it moves to the front.
        tail = end - at;
        if (tail > 0)
        {
            Buffer.BlockCopy(readBuffer, at, readBuffer, 0, tail);
        }
        return true;
    }

    /// <summary>Feeds bytes from anywhere (they are copied in as reads); the same result as
    /// <see cref="Commit"/>.</summary>
    public bool Feed(ReadOnlySpan<byte> bytes, List<ReceivedFrame> frames)
    {
        do
        {
            Span<byte> target = ReadTarget.Span;
            int n = Math.Min(bytes.Length, target.Length);
            bytes[..n].CopyTo(target);
            if (!Commit(n, frames))
            {
                return false;
            }
            bytes = bytes[n..];
        }
        while (!bytes.IsEmpty);
        return true;
    }

    private void Complete(List<ReceivedFrame> frames)
    {
        frames.Add(new ReceivedFrame(frame!, frameLength));
        DecodedBytes += frameLength;
        frame = null;
        frameLength = filled = 0;
    }
}
