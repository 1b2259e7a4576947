using BenchmarkDotNet.Attributes;
using Vo;

namespace VoCafe.Benchmarks;

/// <summary>
/// The frame decoder alone, fed the stream of <see cref="NetFramingBenchmarks"/> in 8192-byte
/// reads: cutting frames into pooled buffers and giving them back. The floor copies the same reads
/// into a buffer without looking at them. Figures are per message.
/// </summary>
[MemoryDiagnoser]
public class FrameDecoderBenchmarks
{
    private const int ReadSize = 8192;
    private readonly FrameDecoder decoder = new(NetManager.DefaultMaxFrameLength, ReadSize);
    private readonly List<ReceivedFrame> frames = new(NetFramingBenchmarks.MessagesPerStream);
    private readonly byte[] floor = new byte[ReadSize];

    [Benchmark(Baseline = true, OperationsPerInvoke = NetFramingBenchmarks.MessagesPerStream)]
    public int CopyReads()
    {
        byte[] stream = NetFramingBenchmarks.Stream;
        int sum = 0;
        for (int at = 0; at < stream.Length; at += ReadSize)
        {
            int n = Math.Min(ReadSize, stream.Length - at);
            stream.AsSpan(at, n).CopyTo(floor);
            sum += floor[n - 1];
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = NetFramingBenchmarks.MessagesPerStream)]
    public int DecodeReads()
    {
        byte[] stream = NetFramingBenchmarks.Stream;
        frames.Clear();
        for (int at = 0; at < stream.Length; at += ReadSize)
        {
            int n = Math.Min(ReadSize, stream.Length - at);
            stream.AsSpan(at, n).CopyTo(decoder.ReadTarget.Span);
            decoder.Commit(n, frames);
        }
        foreach (ReceivedFrame frame in frames)
        {
            frame.Return();
        }
        return frames.Count;
    }
}
