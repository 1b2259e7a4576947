/*
 * Walks the file's chunks once in the constructor to find the sample format and the bounds of the
 * data, and rejects what it cannot convert. ReadFrames then converts straight from the file's
 * bytes, moving a byte position between those bounds, and Rewind only resets that position. The
 * format chunk must come before the data chunk, because the walk ends at the data.
 */
using System.Buffers.Binary;

namespace Crema.Audio;

/// <summary>Reads the samples of a RIFF WAV file: integer PCM of 8, 16, 24 or 32 bits, or 32-bit float.</summary>
internal sealed class WavSampleReader : AudioSampleReader
{
    private const int Pcm = 1;
    private const int IeeeFloat = 3;
    private const int Extensible = 0xFFFE;

    private readonly byte[] file;
    private readonly int dataStart;
    private readonly int dataEnd;
    private readonly int bytesPerSample;
    private readonly bool isFloat;
    private int position;

    public WavSampleReader(byte[] file, string name)
    {
        this.file = file;
        // The chunks start after the 12-byte RIFF header: its tag, a size and the WAVE tag.
        int format = 0, pos = 12;
        while (pos + 8 <= file.Length)
        {
            ReadOnlySpan<byte> id = file.AsSpan(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= file.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body, 2));
                Channels = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 2, 2));
                SampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(body + 4, 4));
                bytesPerSample = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 14, 2)) / 8;
                if (format == Extensible && size >= 40 && body + 26 <= file.Length)
                {
                    // The real format is the first two bytes of the sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataStart = body;
                // The sum is done in long because the size is a full 32-bit value. A size that
                // runs past the end of the file is cut to the bytes present, so a truncated clip
                // still plays what it has.
                dataEnd = (int)Math.Min(body + (long)size, file.Length);
                break;
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6 bytes.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        isFloat = format == IeeeFloat;
        // A zero start means no data chunk was found, since a chunk body cannot begin before byte
        // 20. Zero channels also catches data that came before its format.
        if (dataStart == 0 || Channels <= 0 || SampleRate <= 0)
        {
            throw new InvalidDataException($"Audio clip '{name}': the WAV file has no readable format and data");
        }
        if (!(format == Pcm && bytesPerSample is >= 1 and <= 4) && !(isFloat && bytesPerSample == 4))
        {
            throw new InvalidDataException($"Audio clip '{name}': WAV format {format} with {bytesPerSample * 8}-bit samples is not supported (use PCM or 32-bit float)");
        }
        position = dataStart;
    }

    public override int Channels { get; }

    public override int SampleRate { get; }

    public override int ReadFrames(Span<short> interleaved)
    {
        int frameBytes = bytesPerSample * Channels;
        // Takes the smaller of the room and the whole frames left. With 10 bytes left of 16-bit
        // stereo (4 bytes a frame) it gives 2 frames; the last 2 bytes are not returned, and the
        // next call gives 0.
        int frames = Math.Min(interleaved.Length / Channels, (dataEnd - position) / frameBytes);
        int samples = frames * Channels;
        for (int i = 0; i < samples; i++)
        {
            interleaved[i] = Sample(file.AsSpan(position + i * bytesPerSample, bytesPerSample));
        }
        position += frames * frameBytes;
        return frames;
    }

    public override void Rewind() => position = dataStart;

    private short Sample(ReadOnlySpan<byte> b)
    {
        if (isFloat)
        {
            float f = BinaryPrimitives.ReadSingleLittleEndian(b);
            // NaN becomes silence, since Clamp would let it through to the cast.
            return (short)Math.Round(Math.Clamp(float.IsNaN(f) ? 0 : f, -1f, 1f) * short.MaxValue);
        }
        // For 8-bit samples, 0 gives -32768, 128 gives 0 and 255 gives 32512. The 24-bit case
        // skips the lowest byte, b[0].
        return bytesPerSample switch
        {
            // 8-bit WAV is unsigned around 128; wider samples are signed and keep their top 16 bits.
            1 => (short)((b[0] - 128) << 8),
            2 => BinaryPrimitives.ReadInt16LittleEndian(b),
            3 => (short)(b[1] | (b[2] << 8)),
            _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(b) >> 16),
        };
    }
}
