using System.Buffers.Binary;
using System.Text;

namespace Crema.Audio;

/// <summary>
/// Reads the header facts of a WAV or Ogg Vorbis file without decoding the samples, so the silent
/// device reports the same lengths the real one does, and both reject the same bad files.
/// </summary>
internal static class AudioFileProbe
{
    /// <summary>Recognises the file by its bytes and reads its channels, rate and length.</summary>
    /// <exception cref="InvalidDataException">Not a WAV or Ogg Vorbis file, or a damaged header.</exception>
    public static (AudioFileFormat Format, AudioClipInfo Info) Read(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length >= 12 && file[..4].SequenceEqual("RIFF"u8) && file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return (AudioFileFormat.Wav, ReadWav(file, name));
        }
        if (file.Length >= 4 && file[..4].SequenceEqual("OggS"u8))
        {
            return (AudioFileFormat.OggVorbis, ReadOgg(file, name));
        }
        throw new InvalidDataException($"Audio clip '{name}' is neither a WAV nor an Ogg Vorbis file ({Describe(file)})");
    }

    private static AudioClipInfo ReadWav(ReadOnlySpan<byte> file, string name)
    {
        int channels = 0, rate = 0, blockAlign = 0;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            ReadOnlySpan<byte> id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > file.Length)
                {
                    throw new InvalidDataException($"Audio clip '{name}': WAV format chunk is too short");
                }
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0 || blockAlign <= 0)
                {
                    throw new InvalidDataException($"Audio clip '{name}': WAV data comes before a valid format chunk");
                }
                // A truncated file plays what it has.
                long available = Math.Min(size, (long)file.Length - body);
                return new AudioClipInfo(channels, rate, available / blockAlign);
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException($"Audio clip '{name}': WAV file has no data chunk");
    }

    private static AudioClipInfo ReadOgg(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 28)
        {
            throw new InvalidDataException($"Audio clip '{name}': Ogg file is too short");
        }
        int segments = file[26];
        int packet = 27 + segments;
        if (packet + 16 > file.Length || file[packet] != 1 || !file.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            throw new InvalidDataException($"Audio clip '{name}': the Ogg stream is not Vorbis");
        }
        int channels = file[packet + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(packet + 12, 4));
        if (channels <= 0 || rate <= 0)
        {
            throw new InvalidDataException($"Audio clip '{name}': Vorbis header has {channels} channels at {rate} Hz");
        }
        // The last page's granule position is the stream's length in sample frames; a page on
        // which no packet ends carries -1, so keep looking further back.
        for (int i = file.Length - 27; i >= 0; i--)
        {
            if (file[i] == (byte)'O' && file.Slice(i, 4).SequenceEqual("OggS"u8) && file[i + 4] == 0)
            {
                long granule = BinaryPrimitives.ReadInt64LittleEndian(file.Slice(i + 6, 8));
                if (granule >= 0)
                {
                    return new AudioClipInfo(channels, rate, granule);
                }
            }
        }
        return new AudioClipInfo(channels, rate, 0);
    }

    private static string Describe(ReadOnlySpan<byte> file)
    {
        if (file.Length == 0)
        {
            return "the file is empty";
        }
        var sb = new StringBuilder("starts with");
        foreach (byte b in file[..Math.Min(4, file.Length)])
        {
            sb.Append(' ').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
