using System.Buffers;
using System.Text;

namespace Vo;

/// <summary>
/// One frame's payload as it arrived: the first <see cref="Length"/> bytes of a buffer rented from
/// <see cref="Pool"/>. Whoever takes it from the queue gives the buffer back with <see cref="Return"/>
/// once the bytes were handed on; a copy of the struct must not be returned twice.
/// </summary>
internal readonly struct ReceivedFrame(byte[] buffer, int length)
{
    /// <summary>Frame buffers, rented on a socket thread and returned on the main thread. A pool of
    /// their own (locked buckets, not per-thread caches) so buffers crossing threads are reused.</summary>
    public static readonly ArrayPool<byte> Pool = ArrayPool<byte>.Create(NetManager.DefaultMaxFrameLength, 32);

    public byte[] Buffer { get; } = buffer;

    public int Length { get; } = length;

    public ReadOnlySpan<byte> Bytes => Buffer.AsSpan(0, Length);

    /// <summary>The payload decoded as UTF-8 (for C# callers that want a string).</summary>
    public string Text() => Encoding.UTF8.GetString(Buffer, 0, Length);

    public void Return()
    {
        // Zero-length frames share the empty array, which never came from the pool.
        if (Buffer.Length != 0)
        {
            Pool.Return(Buffer);
        }
    }
}
