/*
 * Feeds FrameDecoder hand-made byte streams and checks the frames, the refused length and the byte
 * counters it reports. Most streams go through Decode, which pushes the pieces into a new decoder
 * with Feed and stops at the first refusal. The large-frame test plays the socket itself: it asks
 * for ReadTarget, fills part of it and reports the count with Commit. Frames supplies the encoded
 * bytes.
 */
using System.Runtime.InteropServices;
using Vo;

namespace VoCafe.Tests.net;

/// <summary>The frame decoder fed bytes directly, cut at every point a socket could cut them.</summary>
public sealed class FrameDecoderTests
{
    private const int Limit = 64;
    /// <summary>
    /// The last text is exactly Limit bytes long, so every pass over this stream also shows that
    /// the limit itself is allowed. The encoded frames take 17, 4, 10 and 68 bytes, 99 in all.
    /// </summary>
    private static readonly string[] Stream = ["你好, café", "", "拿铁", new string('x', Limit)];

    /// <summary>Feeds <paramref name="stream"/> in pieces ending at <paramref name="cuts"/>.</summary>
    private static (List<string> Frames, bool Sound, FrameDecoder Decoder) Decode(byte[] stream, int[] cuts, int limit = Limit, int readSize = 16)
    {
        var decoder = new FrameDecoder(limit, readSize);
        var frames = new List<ReceivedFrame>();
        int from = 0;
        bool sound = true;
        // Cuts are ascending offsets into the stream. The appended end makes the last piece, so an
        // empty list means one single read.
        foreach (int cut in cuts.Append(stream.Length))
        {
            sound = decoder.Feed(stream.AsSpan(from, cut - from), frames);
            from = cut;
            if (!sound)
            {
                break;
            }
        }
        return (Texts(frames), sound, decoder);
    }

    private static List<string> Texts(List<ReceivedFrame> frames) => frames.Select(f => f.Text()).ToList();

    public static TheoryData<string, byte[], int[], string[], int?> Cases()
    {
        byte[] stream = Frames.Of(Stream);
        // A null last value means the stream is sound; otherwise it is the length that must be
        // refused. Frames ahead of a bad length still come out. Frames.Of("a") takes 5 bytes, so
        // the cut at 7 falls two bytes into the bad header.
        var data = new TheoryData<string, byte[], int[], string[], int?>
        {
            { "all in one read", stream, [], Stream, null },
            { "one byte per read", stream, [.. Enumerable.Range(1, stream.Length - 1)], Stream, null },
            { "a zero-length frame alone", Frames.Of(""), [], [""], null },
            { "zero-length frames split inside their length", Frames.Of("", ""), [1, 2, 3, 5, 7], ["", ""], null },
            { "a length over the limit after two frames", [.. Frames.Of("a", "b"), .. Frames.Length(Limit + 1), .. new byte[Limit + 1]], [], ["a", "b"], Limit + 1 },
            { "a length over the limit split before its last byte", [.. Frames.Of("a"), .. Frames.Length(Limit + 1)], [7], ["a"], Limit + 1 },
            { "a negative length", [.. Frames.Length(-1), 1, 2, 3], [], [], -1 },
            { "the lowest length", [.. Frames.Length(int.MinValue)], [], [], int.MinValue },
        };
        for (int cut = 1; cut < stream.Length; cut++)
        {
            data.Add($"split after byte {cut}", stream, [cut], Stream, null);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_come_out_whole_and_in_order_however_the_stream_is_cut(string what, byte[] stream, int[] cuts, string[] expected, int? rejected)
    {
        (List<string> frames, bool sound, FrameDecoder decoder) = Decode(stream, cuts);

        Assert.True(expected.SequenceEqual(frames), what);
        Assert.Equal(rejected is null, sound);
        Assert.Equal(rejected, decoder.RejectedLength);
        // Holds after a refusal too, even where more bytes followed the bad length.
        Assert.Equal(0, decoder.PendingBytes);
    }

    [Fact]
    public void An_incomplete_frame_is_kept_until_its_last_byte()
    {
        byte[] stream = Frames.Of("拿铁", "next");
        var decoder = new FrameDecoder(Limit, 16);
        var frames = new List<ReceivedFrame>();

        // The first frame is 4 header bytes plus 6 of text, so nine bytes leave it one short.
        Assert.True(decoder.Feed(stream.AsSpan(0, 9), frames));
        Assert.Empty(frames);
        Assert.Equal(9, decoder.PendingBytes);
        Assert.True(decoder.Feed(stream.AsSpan(9, 1), frames));
        Assert.Equal(["拿铁"], Texts(frames));
        Assert.Equal(0, decoder.PendingBytes);
        // Counts payload only: 6 bytes, without the header.
        Assert.Equal(6, decoder.DecodedBytes);
    }

    [Fact]
    public void After_a_rejected_length_nothing_more_is_decoded()
    {
        var decoder = new FrameDecoder(Limit, 16);
        var frames = new List<ReceivedFrame>();
        Assert.False(decoder.Feed(Frames.Length(-5), frames));
        // This frame is well formed, yet a refusal is final: Feed keeps returning false and
        // RejectedLength keeps the first bad value.
        Assert.False(decoder.Feed(Frames.Of("late"), frames));
        Assert.Empty(frames);
        Assert.Equal(-5, decoder.RejectedLength);
    }

    [Fact]
    public void A_large_frame_is_read_straight_into_its_own_buffer_and_the_decoder_keeps_none_of_it()
    {
        const int readSize = 1024;
        string big = new('咖', 100_000);
        byte[] stream = Frames.Of("first", big, "small");
        int bigBytes = Frames.Size(big) - FrameDecoder.HeaderSize;
        var decoder = new FrameDecoder(1024 * 1024, readSize);
        var frames = new List<ReceivedFrame>();
        int direct = 0;

        for (int at = 0; at < stream.Length;)
        {
            Memory<byte> target = decoder.ReadTarget;
            // A target longer than the read size can only be the large frame's own buffer.
            if (target.Length > readSize)
            {
                // Straight into the frame's buffer: exactly the rest of the frame, never past it.
                Assert.True(MemoryMarshal.TryGetArray<byte>(target, out ArraySegment<byte> segment));
                Assert.True(segment.Array!.Length >= bigBytes);
                // The segment's offset is how much of the frame is already filled, so offset and
                // target length add up to 300,000. The array may be longer than the frame, hence
                // >= above.
                Assert.Equal(bigBytes - segment.Offset, target.Length);
                direct++;
            }
            // At most 3000 bytes per turn, so the large frame needs about a hundred reads.
            int n = Math.Min(Math.Min(target.Length, 3000), stream.Length - at);
            stream.AsSpan(at, n).CopyTo(target.Span);
            Assert.True(decoder.Commit(n, frames));
            at += n;
        }

        Assert.Equal(["first", big, "small"], Texts(frames));
        Assert.True(direct > 10, $"{direct} direct reads");
        // The decoder's own buffer stays at one read plus a header, however large the frame was.
        Assert.Equal(readSize + FrameDecoder.HeaderSize, decoder.Capacity);
        Assert.Equal(Frames.Size("first") + Frames.Size(big) + Frames.Size("small") - (3 * FrameDecoder.HeaderSize), decoder.DecodedBytes);
        // The receiver of the frames hands their buffers back, and only after Texts has read them.
        frames.ForEach(f => f.Return());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_limit_that_cannot_be_held_is_refused(int limit)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameDecoder(limit));
    }
}
