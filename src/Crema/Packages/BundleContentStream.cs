/*
 * Presents the decompressed bytes of a chunked bundle as an ordinary stream. Read maps the
 * position to a chunk through the layout's offsets, then either decompresses straight into the
 * caller's buffer or goes through Load, which keeps one decompressed chunk for small or unaligned
 * reads. Both routes end in Decompress, which reads the stored bytes at explicit file offsets and
 * hands them to Unpack. Position and the kept chunk are plain per-stream state, while the
 * decompressor is shared by all streams used on a thread.
 */
using System.Buffers;
using Microsoft.Win32.SafeHandles;
using ZstdSharp;

namespace Crema.Packages;

/// <summary>
/// The content of a compressed bundle as a read-only, seekable stream: a read decompresses only
/// the frames (chunks) it touches, keeping the last one for the next read. One stream per reader;
/// the file may be read by several streams at once.
/// </summary>
internal sealed class BundleContentStream : Stream
{
    /// <summary>
    /// One per thread, created on first use in Unpack; a field initializer on a thread-static would
    /// run for one thread only.
    /// </summary>
    [ThreadStatic]
    private static Decompressor? decompressor;

    private readonly SafeFileHandle file;
    private readonly BundleLayout layout;
    private readonly string name;
    private byte[] frame = [];
    /// <summary>
    /// Index of the chunk held in frame, or -1 when it holds none. The array is rented and may be
    /// longer than the chunk.
    /// </summary>
    private int frameIndex = -1;
    private long position;

    public BundleContentStream(string path, BundleLayout layout)
    {
        this.layout = layout;
        name = Path.GetFileName(path);
        file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    /// <summary>
    /// RawOffsets has one more entry than there are chunks, and the last is the total content size.
    /// Offsets 0, 100, 250 mean two chunks and a length of 250.
    /// </summary>
    public override long Length => layout.RawOffsets[^1];

    public override long Position
    {
        get => position;
        // A position beyond the end is accepted; Read then returns 0.
        set => position = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int done = 0;
        while (done < buffer.Length && position < Length)
        {
            int i = layout.ChunkAt(position);
            long start = layout.RawOffsets[i];
            int size = (int)(layout.RawOffsets[i + 1] - start);
            int inFrame = (int)(position - start);
            // With offsets 0, 100, 250, position 80 and a 200-byte buffer, the first pass copies
            // 20 bytes through the kept frame, the second decompresses all 150 bytes of chunk 1
            // directly, and the loop ends at 250 with 170 returned.
            int n = Math.Min(size - inFrame, buffer.Length - done);
            // If the chunk is already kept, copying it is cheaper than decompressing it again. The
            // direct route leaves the kept chunk untouched.
            if (inFrame == 0 && n == size && frameIndex != i)
            {
                // A whole frame wanted: decompress straight into the caller's buffer.
                Decompress(i, buffer.Slice(done, size));
            }
            else
            {
                Load(i);
                frame.AsSpan(inFrame, n).CopyTo(buffer[done..]);
            }
            done += n;
            position += n;
        }
        return done;
    }

    private void Load(int i)
    {
        if (frameIndex == i)
        {
            return;
        }
        int size = (int)(layout.RawOffsets[i + 1] - layout.RawOffsets[i]);
        if (frame.Length < size)
        {
            // Renting the maximum chunk size at once lets the same array serve later chunks up to
            // that size.
            frame = ArrayPool<byte>.Shared.Rent(ContentChunker.MaxSize);
        }
        // Invalidated first: if Decompress throws, a half-overwritten buffer must not pass for the
        // old chunk.
        frameIndex = -1;
        Decompress(i, frame.AsSpan(0, size));
        frameIndex = i;
    }

    /// <summary>Decompresses chunk <paramref name="i"/> into <paramref name="target"/> (exactly its content size).</summary>
    private void Decompress(int i, Span<byte> target)
    {
        long at = layout.StoredOffsets[i];
        int stored = (int)(layout.StoredOffsets[i + 1] - at);
        byte[] source = ArrayPool<byte>.Shared.Rent(stored);
        try
        {
            int read = 0;
            while (read < stored)
            {
                // A read may return fewer bytes than asked, so the loop continues until all stored
                // bytes are in; 0 means the file ended early.
                int n = RandomAccess.Read(file, source.AsSpan(read, stored - read), at + read);
                if (n == 0)
                {
                    throw new InvalidDataException($"{name}: the bundle is cut short");
                }
                read += n;
            }
            Unpack(source.AsSpan(0, stored), target, name);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(source);
        }
    }

    /// <summary>Decompresses one zstd frame into exactly <paramref name="target"/>; anything else is damage.</summary>
    public static void Unpack(ReadOnlySpan<byte> frameBytes, Span<byte> target, string what)
    {
        decompressor ??= new Decompressor();
        int written;
        try
        {
            written = decompressor.Unwrap(frameBytes, target);
        }
        catch (ZstdException e)
        {
            throw new InvalidDataException($"{what}: a chunk does not decompress ({e.Message})", e);
        }
        // A frame that unpacks to less than the layout promises would leave stale bytes at the end
        // of the target.
        if (written != target.Length)
        {
            throw new InvalidDataException($"{what}: a chunk decompresses to {written} bytes, not {target.Length}");
        }
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        // The Position setter rejects a negative result before anything changes. Seeking -10 from
        // the end of 250 bytes gives 240.
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => position + offset,
            _ => Length + offset,
        };
        return position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            file.Dispose();
            if (frame.Length > 0)
            {
                ArrayPool<byte>.Shared.Return(frame);
                // Emptying the field keeps a second Dispose from returning the same array to the
                // pool twice.
                frame = [];
            }
        }
        base.Dispose(disposing);
    }
}
