using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Vo;

namespace VoCafe.Benchmarks;

/// <summary>
/// The game-server connection receiving a stream of small framed messages over loopback: read,
/// cut into frames, decoded, queued and handed to the receive callback on the main thread. The
/// floor is a raw socket reading the same bytes without looking at them. Every figure is per
/// message (the stream holds <see cref="MessagesPerStream"/> of them).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ThroughputConfig))]
public class NetFramingBenchmarks
{
    public const int MessagesPerStream = 20_000;

    internal static readonly byte[] Stream = BuildStream();

    private LoopbackStreams streams = null!;
    private static int delivered;

    internal static double BytesPerMessage => (double)Stream.Length / MessagesPerStream;

    [GlobalSetup]
    public void Setup()
    {
        NetManager.NetManagerReceiveCallBack = static _ => delivered++;
        streams = new LoopbackStreams(Stream, 8192);
    }

    [GlobalCleanup]
    public void Cleanup() => streams.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = MessagesPerStream)]
    public int RawSocketRead() => streams.ReadRaw();

    [Benchmark(OperationsPerInvoke = MessagesPerStream)]
    public int FramedMessages()
    {
        delivered = 0;
        streams.SendFramed();
        while (delivered < MessagesPerStream)
        {
            streams.Host.Step(0);
        }
        return delivered;
    }

    private static byte[] BuildStream()
    {
        using var stream = new MemoryStream();
        string[] drinks = ["拿铁", "美式", "卡布奇诺", "摩卡"];
        Span<byte> header = stackalloc byte[4];
        for (int i = 0; i < MessagesPerStream; i++)
        {
            byte[] payload = Encoding.UTF8.GetBytes($"{{\"type\":\"order\",\"id\":{i + 1},\"drink\":\"{drinks[i % 4]}\",\"table\":{i % 12 + 1}}}");
            BinaryPrimitives.WriteInt32LittleEndian(header, payload.Length);
            stream.Write(header);
            stream.Write(payload);
        }
        return stream.ToArray();
    }

    private sealed class ThroughputConfig : ManualConfig
    {
        public ThroughputConfig()
        {
            AddColumn(new ThroughputColumn("Msg/s", mean => 1e9 / mean));
            AddColumn(new ThroughputColumn("MB/s", mean => 1e9 / mean * BytesPerMessage / 1e6));
        }
    }

    /// <summary>A rate worked out from the mean time per message.</summary>
    private sealed class ThroughputColumn(string name, Func<double, double> fromMeanNs)
        : ComputedColumn(name, $"{name} worked out from the mean time per message")
    {
        protected override string? Compute(Summary summary, BenchmarkCase benchmarkCase) =>
            MeanOf(summary, benchmarkCase) is > 0 and double mean
                ? fromMeanNs(mean).ToString("N0", System.Globalization.CultureInfo.InvariantCulture)
                : null;
    }
}
