using System.Net;
using System.Net.Sockets;
using Crema.Diagnostics;
using Crema.Hosting;
using Vo;

namespace VoCafe.Benchmarks;

/// <summary>
/// Two loopback connections carrying the same stream: one read by a raw socket (the floor), one by
/// the game connection of a headless world. Each has a sender that writes the stream on demand.
/// </summary>
internal sealed class LoopbackStreams : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Socket rawReader = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly StreamSender rawSender;
    private readonly StreamSender framedSender;
    private readonly byte[] stream;
    private readonly byte[] rawBuffer;

    /// <summary>Connects both; <paramref name="rawReadSize"/> is the floor's read buffer.</summary>
    public LoopbackStreams(byte[] stream, int rawReadSize)
    {
        this.stream = stream;
        rawBuffer = new byte[rawReadSize];
        EngineLog.SetSinks();
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        rawReader.Connect(IPAddress.Loopback, port);
        rawSender = new StreamSender(listener.AcceptSocket(), stream);

        Host = new HeadlessHost();
        NetManager.Instance.Connect("127.0.0.1", port);
        framedSender = new StreamSender(listener.AcceptSocket(), stream);
        while (NetManager.Instance.status != NetManager.NetStatus.ConnectedOK)
        {
            Host.Step(0);
            Thread.Yield();
        }
    }

    public HeadlessHost Host { get; }

    /// <summary>The floor: the stream read raw, bytes not looked at.</summary>
    public int ReadRaw()
    {
        rawSender.Go();
        int total = 0;
        while (total < stream.Length)
        {
            total += rawReader.Receive(rawBuffer);
        }
        return total;
    }

    /// <summary>Has the stream sent to the game connection.</summary>
    public void SendFramed() => framedSender.Go();

    public void Dispose()
    {
        framedSender.Dispose();
        rawSender.Dispose();
        rawReader.Dispose();
        NetManager.ReleaseCallbacks();
        Host.Dispose();
        listener.Stop();
    }
}
