/*
 * Builds the whole WAV file in memory: a fixed 44-byte header whose sizes derive from the sample
 * count, then the samples as little-endian 16-bit integers.
 */
using System.Buffers.Binary;

namespace VoCafe.SoundSynth;

/// <summary>Writes a signal as a 16-bit mono PCM WAV file.</summary>
public static class WavFile
{
    /// <summary>The file's bytes.</summary>
    public static byte[] Encode(Signal signal)
    {
        float[] samples = signal.Samples;
        int dataBytes = samples.Length * 2;
        byte[] file = new byte[44 + dataBytes];
        Span<byte> f = file;
        "RIFF"u8.CopyTo(f);
        // Counts what follows this field, so the first 8 of the 44 header bytes are left out.
        BinaryPrimitives.WriteInt32LittleEndian(f[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(f[8..]);
        "fmt "u8.CopyTo(f[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(f[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(f[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(f[24..], Signal.Rate);
        // Bytes per second: 22050 frames of 2 bytes make 44100.
        BinaryPrimitives.WriteInt32LittleEndian(f[28..], Signal.Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(f[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(f[34..], 16);
        "data"u8.CopyTo(f[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(f[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps an over-range sample from overflowing the cast; -1 becomes
            // -32767, not -32768.
            short v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(f[(44 + i * 2)..], v);
        }
        return file;
    }
}
