/*
 * Feeds AudioSampleReader the same five samples in several WAV encodings and checks that they
 * decode alike. Wav builds a mono 8000 Hz file from a format code, a bit depth and a function that
 * turns one 16-bit value into its stored bytes; Layouts calls it once per encoding. Expected is
 * both the source of the file data and the basis of the assertions, so a change to it affects both
 * sides.
 */
using System.Buffers.Binary;
using Crema.Audio;

namespace Crema.Tests.Audio;

/// <summary>Our WAV decoder: every sample layout it takes comes out as the same 16-bit values.</summary>
public sealed class WavSampleReaderTests
{
    /// <summary>
    /// Zero, half scale both ways and the two extremes, where sign and clipping mistakes show.
    /// </summary>
    private static readonly short[] Expected = [0, 16384, -16384, 32767, -32768];

    private static byte[] Wav(int format, int bits, Func<short, byte[]> encode, bool extensible = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        byte[] data = Expected.SelectMany(encode).ToArray();
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // The extensible form adds 24 bytes: a 2-byte extension size, then the 22 bytes it
        // announces.
        w.Write(extensible ? 40 : 16);
        // 0xFFFE only marks the extensible form; the real format code then opens the sub-format
        // GUID, where the reader has to look for it.
        w.Write((short)(extensible ? 0xFFFE : format));
        w.Write((short)1);
        w.Write(8000);
        w.Write(8000 * bits / 8);
        w.Write((short)(bits / 8));
        w.Write((short)bits);
        if (extensible)
        {
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(4); // channel mask
            w.Write((short)format);
            w.Write(new byte[14]); // rest of the sub-format GUID
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        byte[] file = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), file.Length - 8);
        return file;
    }

    /// <summary>
    /// 8-bit WAV is unsigned around 128, so 16384 is stored as 64 + 128 = 192. The 24-bit and
    /// 32-bit rows put non-zero bits below the sample, which decoding must drop. The float row
    /// writes the minimum as -1.5, outside the nominal range, to test clamping.
    /// </summary>
    public static TheoryData<string, byte[]> Layouts => new()
    {
        { "8-bit unsigned", Wav(1, 8, s => [(byte)((s >> 8) + 128)]) },
        { "16-bit", Wav(1, 16, s => BitConverter.GetBytes(s)) },
        { "24-bit", Wav(1, 24, s => [0x7F, (byte)s, (byte)(s >> 8)]) },
        { "32-bit", Wav(1, 32, s => BitConverter.GetBytes((s << 16) | 0x1234)) },
        { "32-bit float", Wav(3, 32, s => BitConverter.GetBytes(s == short.MinValue ? -1.5f : s / 32767f)) },
        { "16-bit extensible", Wav(1, 16, s => BitConverter.GetBytes(s), extensible: true) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_layout_decodes_to_the_same_16_bit_samples(string what, byte[] file)
    {
        using AudioSampleReader reader = AudioSampleReader.Open(file, what);
        short[] samples = reader.ReadAll();
        // Two layouts cannot give back the exact values. Eight bits keep only the high byte, so
        // 32767 returns as 0x7F00, or 32512; the clamped float -1.5 returns as -32767, not -32768.
        short[] expected = what.StartsWith("8-bit", StringComparison.Ordinal)
            ? Expected.Select(s => (short)(s & 0xFF00)).ToArray()
            : what == "32-bit float" ? [0, 16384, -16384, 32767, -32767] : Expected;
        Assert.Equal((1, 8000), (reader.Channels, reader.SampleRate));
        Assert.Equal(expected, samples);
    }

    [Fact]
    public void Reading_in_small_blocks_and_rewinding_gives_the_samples_again()
    {
        byte[] file = Wav(1, 16, s => BitConverter.GetBytes(s));
        using AudioSampleReader reader = AudioSampleReader.Open(file, "blocks");
        var got = new List<short>();
        short[] block = new short[2];
        int frames;
        // Zero frames marks the end. Five samples do not divide into blocks of two, so a block can
        // be part full and is cut to the returned count; frames equal samples because the file is
        // mono.
        while ((frames = reader.ReadFrames(block)) > 0)
        {
            got.AddRange(block[..frames]);
        }
        reader.Rewind();
        Assert.Equal(Expected, got);
        Assert.Equal(Expected, reader.ReadAll());
    }

    [Fact]
    public void A_compressed_wav_is_refused_with_its_name_and_format()
    {
        // The sizes in the header are consistent, so the format code 2 is what has to cause the
        // refusal.
        byte[] adpcm = Wav(2, 4 * 8, _ => new byte[4]);
        var e = Assert.Throws<InvalidDataException>(() => AudioSampleReader.Open(adpcm, "grinder"));
        Assert.Contains("'grinder'", e.Message, StringComparison.Ordinal);
        Assert.Contains("format 2", e.Message, StringComparison.Ordinal);
    }
}
