using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VoCafe.IntegrationTests.packages;

/// <summary>
/// A TCP proxy on loopback in front of a real server that breaks one transfer on purpose: the
/// response to the next request whose request line names <c>file</c> is cut after a number of
/// bytes, as a dropped mobile connection would. Everything else passes through untouched.
/// </summary>
public sealed class CuttingProxy : IAsyncDisposable
{
    private readonly TcpListener listener;
    private readonly Uri upstream;
    private readonly CancellationTokenSource stop = new();
    private readonly object gate = new();
    private string? cutFile;
    private long cutAfter;
    private Action? onCut;

    public CuttingProxy(Uri upstream)
    {
        this.upstream = upstream;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        _ = AcceptLoop();
    }

    public Uri BaseAddress { get; }

    /// <summary>Set once the cut happened.</summary>
    public bool HasCut { get; private set; }

    /// <summary>Cuts the next response for <paramref name="file"/> after <paramref name="bytes"/> bytes
    /// (headers included); <paramref name="then"/> runs just before the connection is dropped.</summary>
    public void CutNext(string file, long bytes, Action? then = null)
    {
        lock (gate)
        {
            cutFile = file;
            cutAfter = bytes;
            onCut = then;
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                await server.ConnectAsync(upstream.Host, upstream.Port, stop.Token);
                NetworkStream c = client.GetStream(), s = server.GetStream();
                var armed = new StrongBox<long>(-1);
                Action? thenCut = null;
                Task up = Pump(c, s, chunk =>
                {
                    string text = Encoding.ASCII.GetString(chunk.Span);
                    lock (gate)
                    {
                        if (cutFile is not null && text.StartsWith("GET ", StringComparison.Ordinal) && text.Contains("/" + cutFile + " ", StringComparison.Ordinal))
                        {
                            armed.Value = cutAfter;
                            thenCut = onCut;
                            cutFile = null;
                        }
                    }
                    return chunk.Length;
                });
                Task down = Pump(s, c, chunk =>
                {
                    if (armed.Value < 0)
                    {
                        return chunk.Length;
                    }
                    int pass = (int)Math.Min(chunk.Length, armed.Value);
                    armed.Value -= pass;
                    return pass;
                }, () => armed.Value == 0);
                await Task.WhenAny(up, down);
                if (armed.Value == 0)
                {
                    HasCut = true;
                    thenCut?.Invoke();
                }
            }
            catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>Copies <paramref name="from"/> to <paramref name="to"/>; <paramref name="allow"/> says how much of
    /// each chunk may pass; <paramref name="done"/> ends the copy.</summary>
    private async Task Pump(NetworkStream from, NetworkStream to, Func<ReadOnlyMemory<byte>, int> allow, Func<bool>? done = null)
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await from.ReadAsync(buffer, stop.Token);
            if (n == 0)
            {
                return;
            }
            int pass = allow(buffer.AsMemory(0, n));
            await to.WriteAsync(buffer.AsMemory(0, pass), stop.Token);
            if (done?.Invoke() == true)
            {
                return;
            }
        }
    }

    public ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class StrongBox<T>(T value)
    {
        public T Value = value;
    }
}
