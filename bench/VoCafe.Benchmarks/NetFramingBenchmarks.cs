using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Crema.Diagnostics;
using Crema.Hosting;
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

    private TcpListener listener = null!;
    private Sender framedSender = null!;
    private Sender rawSender = null!;
    private Socket rawReader = null!;
    private readonly byte[] rawBuffer = new byte[8192];
    private HeadlessHost host = null!;
    private static int delivered;

    internal static double BytesPerMessage => (double)Stream.Length / MessagesPerStream;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;

        rawReader = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        rawReader.Connect(IPAddress.Loopback, port);
        rawSender = new Sender(listener.AcceptSocket());

        host = new HeadlessHost();
        NetManager.NetManagerReceiveCallBack = static _ => delivered++;
        NetManager.Instance.Connect("127.0.0.1", port);
        framedSender = new Sender(listener.AcceptSocket());
        while (NetManager.Instance.status != NetManager.NetStatus.ConnectedOK)
        {
            host.Step(0);
            Thread.Yield();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        framedSender.Dispose();
        rawSender.Dispose();
        rawReader.Dispose();
        NetManager.ReleaseCallbacks();
        host.Dispose();
        listener.Stop();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = MessagesPerStream)]
    public int RawSocketRead()
    {
        rawSender.Go();
        int total = 0;
        while (total < Stream.Length)
        {
            total += rawReader.Receive(rawBuffer);
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = MessagesPerStream)]
    public int FramedMessages()
    {
        delivered = 0;
        framedSender.Go();
        while (delivered < MessagesPerStream)
        {
            host.Step(0);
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

    /// <summary>Writes the whole stream once per <see cref="Go"/>, from its own thread.</summary>
    private sealed class Sender : IDisposable
    {
        private readonly Socket socket;
        private readonly SemaphoreSlim go = new(0);
        private readonly Thread thread;
        private volatile bool stopping;

        public Sender(Socket socket)
        {
            this.socket = socket;
            thread = new Thread(Run) { IsBackground = true, Name = "bench sender" };
            thread.Start();
        }

        public void Go() => go.Release();

        public void Dispose()
        {
            stopping = true;
            go.Release();
            thread.Join();
            socket.Dispose();
        }

        private void Run()
        {
            while (true)
            {
                go.Wait();
                if (stopping)
                {
                    return;
                }
                socket.Send(Stream);
            }
        }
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
    private sealed class ThroughputColumn(string name, Func<double, double> fromMeanNs) : IColumn
    {
        public string Id => nameof(ThroughputColumn) + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => $"{name} worked out from the mean time per message";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            double? mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            return mean is > 0 ? fromMeanNs(mean.Value).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "-";
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
