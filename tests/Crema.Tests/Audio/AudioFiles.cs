/*
 * Produces sound files as byte arrays, so the audio tests need no binary assets. Wav writes its
 * chunks front to back with zero-filled samples and sets the RIFF size last, once the total length
 * is known. OggVorbis chains four pages through Page; their bodies hold no decodable audio, so
 * only header reading can be tested with them.
 */
using System.Buffers.Binary;

namespace Crema.Tests.Audio;

/// <summary>Small audio files built in memory: a PCM WAV, and an Ogg stream with a Vorbis
/// identification header and a last page carrying the length (enough for header readers).</summary>
internal static class AudioFiles
{
    public static byte[] Wav(int sampleRate, int channels, int frames, int bits = 16, bool extraChunk = false)
    {
        // Bytes per frame over the channels: 2 channels at 8 bits give 2, so 4000 frames take 8000
        // bytes.
        int blockAlign = channels * bits / 8;
        int dataSize = frames * blockAlign;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0); // size, patched below
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The declared size leaves out the pad byte, so a reader that skips exactly 3 bytes
            // misses the fmt chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size padded to even
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(dataSize);
        w.Write(new byte[dataSize]);
        byte[] bytes = ms.ToArray();
        // The RIFF size does not count the tag and the size field themselves, 8 bytes together.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    public static byte[] OggVorbis(int sampleRate, int channels, long totalFrames)
    {
        byte[] id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), sampleRate);
        id[29] = 1;
        using var ms = new MemoryStream();
        Page(ms, 0x02, 0, 0, id);
        // Half the total, so a reader that stops at this page reports too short a clip.
        Page(ms, 0x00, 1, totalFrames / 2, new byte[40]);
        Page(ms, 0x00, 2, -1, new byte[20]); // no packet ends here
        Page(ms, 0x04, 3, totalFrames, new byte[10]);
        return ms.ToArray();
    }

    private static void Page(Stream s, byte type, int sequence, long granule, byte[] body)
    {
        byte[] header = new byte[28];
        "OggS"u8.CopyTo(header);
        header[5] = type;
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(14), 0x1234);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(18), sequence);
        header[26] = 1;
        // A single lacing value holds the body size, so bodies must stay below 255 bytes; 255
        // would mean that the packet continues.
        header[27] = (byte)body.Length;
        s.Write(header);
        s.Write(body);
    }
}
