namespace Crema.Audio;

/// <summary>
/// Decodes a WAV or Ogg Vorbis file into interleaved 16-bit samples, a block at a time, so long
/// clips can be streamed and short ones decoded whole. WAV (integer PCM of 8 to 32 bits and
/// 32-bit float) is read here; Vorbis through the NVorbis decoder.
/// </summary>
internal abstract class AudioSampleReader : IDisposable
{
    /// <summary>Channels per frame.</summary>
    public abstract int Channels { get; }

    /// <summary>Frames per second.</summary>
    public abstract int SampleRate { get; }

    /// <summary>Fills <paramref name="interleaved"/> (whole frames) from the current position;
    /// returns the frames read, 0 at the end.</summary>
    public abstract int ReadFrames(Span<short> interleaved);

    /// <summary>Goes back to the first frame.</summary>
    public abstract void Rewind();

    /// <summary>Opens <paramref name="file"/>, recognised by its bytes.</summary>
    /// <exception cref="InvalidDataException">Not a WAV or Ogg Vorbis file, or one this decoder cannot read.</exception>
    public static AudioSampleReader Open(byte[] file, string name)
    {
        ArgumentNullException.ThrowIfNull(file);
        (AudioFileFormat format, _) = AudioFileProbe.Read(file, name);
        return format == AudioFileFormat.Wav ? new WavSampleReader(file, name) : new VorbisSampleReader(file, name);
    }

    /// <summary>Decodes the whole clip.</summary>
    public short[] ReadAll()
    {
        var all = new List<short>();
        short[] block = new short[4096 * Channels];
        int frames;
        while ((frames = ReadFrames(block)) > 0)
        {
            all.AddRange(block.AsSpan(0, frames * Channels));
        }
        return [.. all];
    }

    /// <inheritdoc />
    public virtual void Dispose()
    {
    }
}
