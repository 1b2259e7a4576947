using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Crema.Diagnostics;

namespace Crema.Web;

/// <summary>
/// One HTTP request (GET, POST of a form or of raw bytes, or a GET streamed into a file). The
/// transfer runs off the main thread; the request finishes on a later frame of the world that
/// sent it, so routines can yield it and <see cref="AsyncOperation.Completed"/> runs on the main
/// thread. On failure <see cref="Error"/> holds a short text; otherwise it is null.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    /// <summary>Default cap on a body kept in memory (64 MiB); downloads to a file have none.</summary>
    public const int DefaultMaxBodyBytes = 64 * 1024 * 1024;

    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);

    private readonly byte[]? body;
    private readonly string? bodyType;
    private readonly List<KeyValuePair<string, string>> requestHeaders = new();
    private readonly Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? abort;
    private WebRequestPump? pump;
    private byte[]? bytes;
    private string? text;
    private long downloaded;
    private long expected = -1;
    private bool disposed;

    private WebRequest(string method, string url, byte[]? body, string? bodyType, string? filePath)
    {
        Method = method;
        Url = url ?? string.Empty;
        this.body = body;
        this.bodyType = bodyType;
        FilePath = filePath;
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public static WebRequest Get(string url) => new("GET", url, null, null, null);

    /// <summary>A POST of <paramref name="form"/> (an empty body when null).</summary>
    public static WebRequest Post(string url, WebForm? form)
    {
        if (form is null)
        {
            return new WebRequest("POST", url, Array.Empty<byte>(), "application/x-www-form-urlencoded", null);
        }
        byte[] encoded = form.Encode(out string contentType);
        return new WebRequest("POST", url, encoded, contentType, null);
    }

    /// <summary>A POST of raw bytes with their content type.</summary>
    public static WebRequest Post(string url, byte[]? data, string contentType) =>
        new("POST", url, data ?? Array.Empty<byte>(), contentType, null);

    /// <summary>A GET whose body is written to <paramref name="filePath"/> (its folder is created).
    /// The file is replaced only when the whole body arrived with a success status.</summary>
    public static WebRequest GetFile(string url, string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return new WebRequest("GET", url, null, null, Path.GetFullPath(filePath));
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>Target file of a download; null when the body stays in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Seconds the whole transfer may take; 0 means no limit. Set before sending.</summary>
    public int Timeout { get; set; }

    /// <summary>Largest body kept in memory; a longer one fails the request.</summary>
    public int MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>True once <see cref="SendWebRequest"/> was called.</summary>
    public bool IsSent { get; private set; }

    /// <summary>HTTP status of the response; 0 when none arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed (connection, time-out, HTTP status, file error), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>True when the request finished without an error.</summary>
    public bool IsSuccess => IsDone && Error is null;

    /// <summary>Body bytes received so far or in all.</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloaded);

    /// <summary>The response body (empty for a download to a file or when nothing arrived).</summary>
    public byte[] Bytes => bytes ?? Array.Empty<byte>();

    /// <summary>The response body as text: the charset of the response, UTF-8 when it names none.</summary>
    public string Text => text ??= DecodeText();

    /// <summary>Response headers (the last value of each name).</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;

    /// <summary>Adds a request header; set before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.AsSpan().IndexOfAny('\r', '\n') >= 0 || (value ?? string.Empty).AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException("A header name or value must not contain a line break", nameof(name));
        }
        if (IsSent)
        {
            throw new InvalidOperationException("Headers are set before the request is sent");
        }
        requestHeaders.Add(new(name, value ?? string.Empty));
    }

    /// <summary>Starts the transfer and returns the request itself, for <c>yield return</c>.
    /// Needs a running world; the request finishes on one of its later frames.</summary>
    public WebRequest SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (IsSent)
        {
            throw new InvalidOperationException("The request was already sent");
        }
        IsSent = true;
        pump = WebRequestPump.For(World.Current);
        pump.Track(this);
        abort = new CancellationTokenSource();
        CancellationToken token = abort.Token;
        _ = Task.Run(() => TransferAsync(token));
        return this;
    }

    /// <summary>Stops a transfer in flight; the request then finishes with "Request aborted".</summary>
    public void Abort()
    {
        try
        {
            abort?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Aborts a transfer in flight and lets go of the body.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (!IsDone)
        {
            Abort();
        }
        bytes = null;
        text = null;
    }

    internal void RefreshProgress()
    {
        long total = Interlocked.Read(ref expected);
        if (total > 0)
        {
            Progress = Math.Min(0.99f, (float)((double)DownloadedBytes / total));
        }
    }

    internal void FinishOnMainThread() => Finish();

    private async Task TransferAsync(CancellationToken aborted)
    {
        using var timeout = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, timeout.Token);
        try
        {
            if (!WebUrl.IsHttpUrl(Url, out Uri? uri))
            {
                Error = "Malformed URL: " + Url;
                return;
            }
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (body is not null)
            {
                message.Content = new ByteArrayContent(body);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(bodyType ?? "application/octet-stream");
            }
            foreach (KeyValuePair<string, string> h in requestHeaders)
            {
                if (!message.Headers.TryAddWithoutValidation(h.Key, h.Value))
                {
                    message.Content?.Headers.TryAddWithoutValidation(h.Key, h.Value);
                }
            }
            using HttpResponseMessage response = await SharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers.Concat(response.Content.Headers))
            {
                responseHeaders[h.Key] = string.Join(", ", h.Value);
            }
            Interlocked.Exchange(ref expected, response.Content.Headers.ContentLength ?? -1);
            string? statusError = response.IsSuccessStatusCode
                ? null
                : $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
            await using Stream stream = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            if (FilePath is not null)
            {
                // An error page must not replace the file.
                if (statusError is null)
                {
                    await SaveAsync(stream, FilePath, linked.Token).ConfigureAwait(false);
                }
            }
            else
            {
                bytes = await ReadAllAsync(stream, linked.Token).ConfigureAwait(false);
            }
            Error = statusError;
        }
        catch (OperationCanceledException)
        {
            Error = aborted.IsCancellationRequested ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            Error = Describe(e);
        }
        catch (BodyTooLargeException)
        {
            Error = $"Response body exceeds {MaxBodyBytes} bytes";
        }
        catch (IOException e)
        {
            Error = FilePath is null ? "Receive error: " + e.Message : "Write error: " + e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            Error = "Write error: " + e.Message;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"web request {Method} {Url}");
            Error = "Unknown error: " + e.Message;
        }
        finally
        {
            pump?.Post(this);
        }
    }

    private async Task<byte[]> ReadAllAsync(Stream stream, CancellationToken token)
    {
        long length = Interlocked.Read(ref expected);
        if (length > MaxBodyBytes)
        {
            throw new BodyTooLargeException();
        }
        using var collected = new MemoryStream(length > 0 ? (int)length : 0);
        byte[] chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (collected.Length + n > MaxBodyBytes)
            {
                throw new BodyTooLargeException();
            }
            collected.Write(chunk, 0, n);
            Interlocked.Add(ref downloaded, n);
        }
        return collected.ToArray();
    }

    private async Task SaveAsync(Stream stream, string path, CancellationToken token)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        string partial = path + ".part";
        try
        {
            await using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
            {
                byte[] chunk = new byte[64 * 1024];
                int n;
                while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
                    Interlocked.Add(ref downloaded, n);
                }
            }
            File.Move(partial, path, overwrite: true);
        }
        catch
        {
            TryDelete(partial);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private string DecodeText()
    {
        if (bytes is null || bytes.Length == 0)
        {
            return string.Empty;
        }
        Encoding encoding = Encoding.UTF8;
        if (responseHeaders.TryGetValue("Content-Type", out string? type)
            && MediaTypeHeaderValue.TryParse(type, out MediaTypeHeaderValue? media)
            && !string.IsNullOrEmpty(media.CharSet))
        {
            try
            {
                encoding = Encoding.GetEncoding(media.CharSet.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset: read it as UTF-8 rather than fail.
            }
        }
        ReadOnlySpan<byte> span = bytes;
        ReadOnlySpan<byte> preamble = encoding.Preamble;
        if (!preamble.IsEmpty && span.StartsWith(preamble))
        {
            span = span[preamble.Length..];
        }
        return encoding.GetString(span);
    }

    private static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        HttpRequestError.ResponseEnded => "Connection closed before the response ended",
        HttpRequestError.InvalidResponse => "Invalid response from the server",
        _ => "Request failed: " + e.Message,
    };

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private sealed class BodyTooLargeException : Exception
    {
    }
}
