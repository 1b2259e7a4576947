using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace VoCafe.ContentServer;

/// <summary>
/// The development content server: serves a folder over HTTP on a loopback address with single
/// range requests, strong ETags, Last-Modified and If-Range, and misbehaves on request
/// (<see cref="Faults"/>, or POST /_faults?file=…&amp;mode=…&amp;times=…, DELETE /_faults).
/// Production uses any static HTTP server or CDN over the same folder.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string root;
    private readonly CancellationTokenSource stopping = new();

    private ContentServer(WebApplication app, string root)
    {
        this.app = app;
        this.root = root;
    }

    /// <summary>The server's address, ending in '/'.</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>Faults to inject.</summary>
    public FaultTable Faults { get; } = new();

    /// <summary>When above 0, each answer's body is sent at most this fast (bytes per second), so a
    /// client's download progress can be watched on a loopback connection.</summary>
    public long BytesPerSecond { get; set; }

    /// <summary>Every request answered, in order.</summary>
    public ConcurrentQueue<ServedRequest> Requests { get; } = new();

    /// <summary>Starts serving <paramref name="folder"/> on 127.0.0.1:<paramref name="port"/> (0: a free port).</summary>
    public static async Task<ContentServer> StartAsync(string folder, int port = 0, bool logToConsole = false)
    {
        // The root is compared with resolved request paths, so it is resolved the same way.
        string root = RealPath.Resolve(folder) ?? Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"content server: folder {root} does not exist");
        }
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (logToConsole)
        {
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        }
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        WebApplication app = builder.Build();
        var server = new ContentServer(app, root);
        app.MapPost("/_faults", (HttpContext c) => server.AddFault(c));
        app.MapDelete("/_faults", () =>
        {
            server.Faults.Clear();
            return Results.Ok();
        });
        app.MapMethods("/{**path}", ["GET", "HEAD"], (HttpContext c) => server.ServeAsync(c));
        await app.StartAsync().ConfigureAwait(false);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = new Uri(address.TrimEnd('/') + "/");
        return server;
    }

    /// <summary>Bytes of body the server sent for requests of <paramref name="fileName"/>.</summary>
    public long BodyBytesSent(string fileName) =>
        Requests.Where(r => r.Path.EndsWith("/" + fileName, StringComparison.Ordinal) || r.Path == fileName).Sum(r => r.BodyBytes);

    private IResult AddFault(HttpContext c)
    {
        try
        {
            string file = c.Request.Query["file"].ToString();
            FaultMode mode = FaultTable.ParseMode(c.Request.Query["mode"].ToString());
            int times = int.TryParse(c.Request.Query["times"], CultureInfo.InvariantCulture, out int t) ? t : -1;
            Faults.Set(file, mode, times);
            return Results.Ok();
        }
        catch (ArgumentException e)
        {
            return Results.BadRequest(e.Message);
        }
    }

    private async Task ServeAsync(HttpContext c)
    {
        string requestPath = c.Request.Path.Value ?? "/";
        string? range = c.Request.Headers.Range.FirstOrDefault();
        string? ifRange = c.Request.Headers.IfRange.FirstOrDefault();
        string? file = Resolve(requestPath);
        if (file is null)
        {
            c.Response.StatusCode = StatusCodes.Status404NotFound;
            Requests.Enqueue(new ServedRequest(requestPath, range, ifRange, 404, 0, null));
            return;
        }
        var info = new FileInfo(file);
        long length = info.Length;
        DateTimeOffset modified = new DateTimeOffset(info.LastWriteTimeUtc).AddTicks(-(info.LastWriteTimeUtc.Ticks % TimeSpan.TicksPerSecond));
        string etag = "\"" + (info.LastWriteTimeUtc.Ticks ^ length).ToString("x", CultureInfo.InvariantCulture) + "\"";
        // Faults go by the name asked for, which a link may serve under another.
        FaultMode? fault = Faults.Take(Uri.UnescapeDataString(requestPath[(requestPath.LastIndexOf('/') + 1)..]));

        if (fault == FaultMode.Refuse)
        {
            Requests.Enqueue(new ServedRequest(requestPath, range, ifRange, 0, 0, fault));
            c.Abort();
            return;
        }
        if (fault == FaultMode.ServerError)
        {
            Requests.Enqueue(new ServedRequest(requestPath, range, ifRange, 500, 0, fault));
            c.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }

        long from = 0, to = length - 1;
        int status = StatusCodes.Status200OK;
        bool rangeApplies = range is not null && (ifRange is null || ifRange == etag || IfRangeDateMatches(ifRange, modified));
        if (rangeApplies && !TryParseRange(range!, length, out from, out to))
        {
            c.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            c.Response.Headers.ContentRange = $"bytes */{length}";
            Requests.Enqueue(new ServedRequest(requestPath, range, ifRange, 416, 0, fault));
            return;
        }
        if (rangeApplies)
        {
            status = StatusCodes.Status206PartialContent;
            c.Response.Headers.ContentRange = $"bytes {from}-{to}/{length}";
        }
        long count = Math.Max(0, to - from + 1);
        c.Response.StatusCode = status;
        c.Response.Headers.AcceptRanges = "bytes";
        c.Response.Headers.ETag = etag;
        c.Response.Headers.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);
        c.Response.ContentType = file.EndsWith(".version", StringComparison.Ordinal) ? "text/plain" : "application/octet-stream";
        c.Response.ContentLength = count;
        if (HttpMethods.IsHead(c.Request.Method))
        {
            Requests.Enqueue(new ServedRequest(requestPath, range, ifRange, status, 0, fault));
            return;
        }

        long sent = 0;
        long stopAt = fault switch
        {
            // The answer ends short of its Content-Length, so the server closes the connection after
            // sending what was written. Aborting instead would reset it with the bytes still buffered.
            FaultMode.Truncate => count / 2,
            FaultMode.Stall => Math.Min(count / 4, 4096),
            _ => count,
        };
        long corruptAt = fault == FaultMode.Corrupt ? length / 3 : -1;
        try
        {
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024, useAsync: true);
            stream.Position = from;
            long rate = BytesPerSecond;
            var buffer = new byte[rate > 0 ? (int)Math.Clamp(rate / 10, 1024, 64 * 1024) : 64 * 1024];
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (sent < stopAt)
            {
                if (rate > 0 && TimeSpan.FromSeconds((double)sent / rate) - clock.Elapsed is { Ticks: > 0 } ahead)
                {
                    await Task.Delay(ahead, c.RequestAborted).ConfigureAwait(false);
                }
                int n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, stopAt - sent)), c.RequestAborted).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                long at = from + sent;
                if (corruptAt >= at && corruptAt < at + n)
                {
                    buffer[corruptAt - at] ^= 0x5A;
                }
                await c.Response.Body.WriteAsync(buffer.AsMemory(0, n), c.RequestAborted).ConfigureAwait(false);
                sent += n;
            }
            await c.Response.Body.FlushAsync(c.RequestAborted).ConfigureAwait(false);
            if (fault == FaultMode.Stall)
            {
                using var both = CancellationTokenSource.CreateLinkedTokenSource(c.RequestAborted, stopping.Token);
                await Task.Delay(Timeout.Infinite, both.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away (or the server stops): nothing more to send.
        }
        catch (IOException)
        {
            // The client went away.
        }
        finally
        {
            Requests.Enqueue(new ServedRequest(requestPath, range, ifRange, status, sent, fault));
        }
    }

    /// <summary>The file a request path names inside the root, or null for anything else.</summary>
    private string? Resolve(string requestPath)
    {
        string relative = Uri.UnescapeDataString(requestPath.TrimStart('/'));
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0') ||
            relative.Split('/').Any(s => s.Length == 0 || s == "." || s == ".."))
        {
            return null;
        }
        // A link anywhere along the path (a folder or the file) may lead out of the folder: serve
        // only what really lies inside it, after every link is followed.
        string? real = RealPath.Resolve(Path.Combine(root, relative));
        if (real is null || !real.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(real))
        {
            return null;
        }
        return real;
    }

    private static bool TryParseRange(string header, long length, out long from, out long to)
    {
        from = 0;
        to = length - 1;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(','))
        {
            return false;
        }
        string ranges = header["bytes=".Length..].Trim();
        int dash = ranges.IndexOf('-');
        if (dash < 0)
        {
            return false;
        }
        string a = ranges[..dash], b = ranges[(dash + 1)..];
        if (a.Length == 0)
        {
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out long suffix) || suffix == 0)
            {
                return false;
            }
            from = Math.Max(0, length - suffix);
            return length > 0;
        }
        if (!long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out from) || from >= length)
        {
            return false;
        }
        if (b.Length > 0)
        {
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out to) || to < from)
            {
                return false;
            }
            to = Math.Min(to, length - 1);
        }
        return true;
    }

    private static bool IfRangeDateMatches(string ifRange, DateTimeOffset modified) =>
        DateTimeOffset.TryParse(ifRange, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset d) && d == modified;

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    /// <summary>Stops serving; stalled answers end.</summary>
    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync().ConfigureAwait(false);
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        stopping.Dispose();
    }
}
