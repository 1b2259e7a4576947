/*
 * Serves HTTP on a loopback port from a background task, so tests can run real transfers without a
 * network. The constructor finds a port, starts the listener and then the serving loop, which
 * records each request, passes it to Handler and writes the Reply. Handler runs on the loop's
 * thread, while tests read Requests from theirs, hence the concurrent queue. SilentHost is the
 * counterpart for time-outs and aborts: its port accepts connections but sends nothing.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VoCafe.Testing;

/// <summary>A small HTTP server on 127.0.0.1 for tests; answers through <see cref="Handler"/>
/// and records every request.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly ConcurrentQueue<Recorded> requests = new();
    private readonly Task loop;

    public LoopbackHttpServer()
    {
        // Another process can take the port between FreePort and Start, so a failed start is
        // retried with a new port. Attempts 0 to 4 are caught; a failure on attempt 5, the sixth
        // try, reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                BaseUrl = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        // The loop starts only after the listener does, because ServeAsync returns at once when
        // IsListening is false.
        loop = Task.Run(ServeAsync);
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; } = string.Empty;

    /// <summary>Answers a request; the default echoes the body with status 200.</summary>
    public Func<Recorded, Reply> Handler { get; set; } = r => new Reply(200, r.Body, r.ContentType ?? "text/plain; charset=utf-8");

    /// <summary>
    /// Each read copies the queue, so a list already taken does not show later requests.
    /// </summary>
    public IReadOnlyList<Recorded> Requests => requests.ToArray();

    public void Dispose()
    {
        // Stopping the listener makes the pending GetContextAsync fail, which is how the loop
        // learns to end. The wait below is bounded at five seconds, and a loop that ended with an
        // exception does not make Dispose throw.
        listener.Stop();
        listener.Close();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>A loopback URL where nothing listens: connections are refused.</summary>
    public static string RefusingUrl() => $"http://127.0.0.1:{FreePort()}";

    /// <summary>A port that was free a moment ago.</summary>
    public static int FreePort()
    {
        // Port 0 asks the system for an unused port, and the number is known only after Start. The
        // probe then releases it, so the port is not reserved for the caller.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Handles one request at a time: the next context is taken only after the current reply, so
    /// Handler calls never overlap and a slow Handler holds up later requests.
    /// </summary>
    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                using var body = new MemoryStream();
                await context.Request.InputStream.CopyToAsync(body);
                var recorded = new Recorded(context.Request.HttpMethod, context.Request.Url?.AbsolutePath ?? "", context.Request.ContentType, body.ToArray());
                // Recorded before the reply is written, so a client that has its response will
                // find its request in Requests.
                requests.Enqueue(recorded);
                Reply reply = Handler(recorded);
                context.Response.StatusCode = reply.Status;
                context.Response.ContentType = reply.ContentType;
                // The length must be set before the first body byte is written, since the headers
                // go out with it.
                context.Response.ContentLength64 = reply.Body.Length;
                await context.Response.OutputStream.WriteAsync(reply.Body);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    public sealed record Recorded(string Method, string Path, string? ContentType, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    public sealed record Reply(int Status, byte[] Body, string ContentType = "text/plain; charset=utf-8")
    {
        public static Reply Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text));
    }
}

/// <summary>A loopback TCP port that takes connections (the kernel does) but never answers.</summary>
public sealed class SilentHost : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public SilentHost()
    {
        listener.Start();
        // Read after Start, because the port number is assigned only when the listener binds.
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
    }

    public string Url { get; }

    public void Dispose() => listener.Stop();
}
