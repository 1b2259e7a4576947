using System.Net.Sockets;

namespace VoCafe.Benchmarks;

/// <summary>The server side of a loopback connection: writes a whole stream once per <see cref="Go"/>,
/// from its own thread, so the reading side is measured alone.</summary>
internal sealed class StreamSender : IDisposable
{
    private readonly Socket socket;
    private readonly byte[] stream;
    private readonly SemaphoreSlim go = new(0);
    private readonly Thread thread;
    private volatile bool stopping;

    public StreamSender(Socket socket, byte[] stream)
    {
        this.socket = socket;
        this.stream = stream;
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
            socket.Send(stream);
        }
    }
}
