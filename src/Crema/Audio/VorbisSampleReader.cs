using NVorbis;

namespace Crema.Audio;

/// <summary>Reads the samples of an Ogg Vorbis file through NVorbis.</summary>
internal sealed class VorbisSampleReader : AudioSampleReader
{
    private readonly VorbisReader reader;
    private float[] buffer = [];

    public VorbisSampleReader(byte[] file, string name)
    {
        try
        {
            reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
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
        int wanted = interleaved.Length / Channels * Channels;
        if (buffer.Length < wanted)
        {
            buffer = new float[wanted];
        }
        int read = reader.ReadSamples(buffer, 0, wanted);
        for (int i = 0; i < read; i++)
        {
            interleaved[i] = (short)Math.Round(Math.Clamp(buffer[i], -1f, 1f) * short.MaxValue);
        }
        return read / Channels;
    }

    public override void Rewind() => reader.SamplePosition = 0;

    public override void Dispose() => reader.Dispose();
}
