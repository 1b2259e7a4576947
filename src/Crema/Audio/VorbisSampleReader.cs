/*
 * Decodes through an NVorbis reader over the file's bytes in memory: ReadFrames pulls float
 * samples into a reusable buffer and converts them to 16-bit. The bytes are kept because Rewind
 * builds a new decoder from them. The constructor and ReadFrames rethrow the decoder failures they
 * catch as InvalidDataException naming the clip.
 */
using NVorbis;

namespace Crema.Audio;

/// <summary>Reads the samples of an Ogg Vorbis file through NVorbis.</summary>
internal sealed class VorbisSampleReader : AudioSampleReader
{
    private readonly byte[] file;
    private VorbisReader reader;
    private float[] buffer = [];

    private readonly string name;

    public VorbisSampleReader(byte[] file, string name)
    {
        this.file = file;
        this.name = name;
        try
        {
            reader = Open(file);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or EndOfStreamException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"Audio clip '{name}': the Vorbis stream cannot be decoded ({e.Message})", e);
        }
    }

    public override int Channels => reader.Channels;

    public override int SampleRate => reader.SampleRate;

    public override int ReadFrames(Span<short> interleaved)
    {
        // Rounds down to whole frames: room for 7 stereo samples asks for 6.
        int wanted = interleaved.Length / Channels * Channels;
        if (buffer.Length < wanted)
        {
            buffer = new float[wanted];
        }
        int read;
        try
        {
            read = reader.ReadSamples(buffer, 0, wanted);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"Audio clip '{name}': the Vorbis stream is damaged ({e.Message})", e);
        }
        for (int i = 0; i < read; i++)
        {
            // Full scale maps to 32767 either way; without the clamp a decoded peak beyond 1 would
            // not fit a short.
            interleaved[i] = (short)Math.Round(Math.Clamp(buffer[i], -1f, 1f) * short.MaxValue);
        }
        // The decoder's count covers all channels together, so 6 stereo samples are 3 frames.
        return read / Channels;
    }

    // Starting a fresh decoder gives the first samples exactly; seeking to 0 does not.
    public override void Rewind()
    {
        reader.Dispose();
        reader = Open(file);
    }

    private static VorbisReader Open(byte[] file) => new(new MemoryStream(file, writable: false), closeOnDispose: true);

    public override void Dispose() => reader.Dispose();
}
