/*
 * Fetches package content over HTTP, either as a small answer held in memory or as one attempt at
 * a file transfer. An attempt first measures what an earlier one left on disk, asks the server for
 * the rest or the whole, streams the body to the temporary file while hashing it, and checks the
 * hash before the move to the final path. What survives between attempts is the temporary file and
 * its validator, so their handling decides whether the next one resumes. The caller owns the retry
 * loop and reads the failure kind. Progress goes out as signed byte deltas that are taken back
 * when a partial file is dropped.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Crema.Diagnostics;

namespace Crema.Packages;

/// <summary>
/// The package manager's HTTP side: small GETs with a timeout (version texts, manifests) and
/// resumable file transfers into the cache. It runs on worker threads; callers hand results to
/// the main thread. Addresses are logged without their query string.
/// </summary>
internal sealed class ContentHttp : IDisposable
{
    /// <summary>
    /// Used both as the network read size and as the block size for hashing files from disk.
    /// </summary>
    private const int BufferSize = 128 * 1024;
    private readonly HttpClient client;

    public ContentHttp()
    {
        // Sizes and hashes are compared with the body bytes as they arrive, so the handler must
        // not unpack them on the way.
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            MaxConnectionsPerServer = 16,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(10),
            MaxAutomaticRedirections = 3,
        };
        // The client's own timeout is off because it would apply one fixed limit to large and
        // small requests alike. The methods here set their own limits with linked token sources,
        // and a new request method must do the same or it can wait forever.
        client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("VoCafe-Packages/1.0");
    }

    /// <summary>The address as it may appear in a log line (no query, no user information).</summary>
    public static string Describe(Uri uri) => uri.GetLeftPart(UriPartial.Path).Replace(uri.UserInfo + "@", string.Empty, StringComparison.Ordinal);

    /// <summary>GETs at most <paramref name="maxBytes"/> bytes within <paramref name="timeout"/>.</summary>
    /// <exception cref="TimeoutException">No complete answer in time.</exception>
    /// <exception cref="HttpRequestException">Network failure or an unsuccessful status.</exception>
    public async Task<byte[]> GetBytesAsync(Uri uri, TimeSpan timeout, long maxBytes, CancellationToken ct)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // One timer covers the headers and the whole body. It is not restarted per read, unlike
        // the idle timer of a file transfer.
        cts.CancelAfter(timeout);
        try
        {
            using HttpResponseMessage response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException($"{Describe(uri)}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            }
            // This refuses an oversized answer before reading it. A missing Content-Length is null
            // and compares false, so such an answer passes here and is limited by the count in the
            // loop below.
            if (response.Content.Headers.ContentLength > maxBytes)
            {
                throw new HttpRequestException($"{Describe(uri)}: the answer is larger than {maxBytes} bytes");
            }
            await using Stream body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var copy = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                // Checked before the copy grows, so the memory used stays within the limit. An
                // answer of exactly maxBytes is accepted.
                if (copy.Length + n > maxBytes)
                {
                    throw new HttpRequestException($"{Describe(uri)}: the answer is larger than {maxBytes} bytes");
                }
                copy.Write(buffer, 0, n);
            }
            return copy.ToArray();
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            // The filter separates the two causes of a cancelled token: if the caller did not
            // cancel, the timer did. A cancel by the caller passes through as
            // OperationCanceledException.
            throw new TimeoutException($"{Describe(uri)}: no complete answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (IOException e)
        {
            // A connection that breaks during the body surfaces as IOException; it is turned into
            // the exception type used for other network failures, so callers handle one type.
            throw new HttpRequestException($"{Describe(uri)}: {e.Message}", e);
        }
    }

    /// <summary>
    /// One try of a file transfer. A partial file with a validator resumes with a range request
    /// guarded by If-Range; a server whose copy changed answers with the whole file and the
    /// download starts over. The finished file must match the size and SHA-256 before it moves
    /// into the cache.
    /// </summary>
    /// <exception cref="TransferFailure">This try failed; its kind says what the next try may reuse.</exception>
    public async Task TransferAsync(FileTransfer job, int attempt, CancellationToken ct)
    {
        // Attempts rotate through the sources: with two of them, attempts 0, 1, 2 use the first,
        // the second, then the first again. Attempt must not be negative, and the list must not be
        // empty.
        Uri source = job.Sources[attempt % job.Sources.Count];
        string where = Describe(source);
        using IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long have = PartialLength(job);
        // All bytes arrived earlier but the file was not moved, for example after a stop just
        // before the end. No request is needed: the file is hashed from disk and finished like a
        // fresh download.
        if (have == job.ExpectedSize)
        {
            HashPrefix(job.TempPath, have, hash);
            Finish(job, hash);
            return;
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, source);
        FileTransfer.Validator? validator = have > 0 ? job.ReadValidator() : null;
        if (have > 0 && validator is not null)
        {
            // An open-ended range: with 1000 bytes on disk it asks for "bytes=1000-", everything
            // from offset 1000 on.
            request.Headers.Range = new RangeHeaderValue(have, null);
            // If-Range needs a strong comparison, so a weak or unreadable tag is passed over and
            // the Last-Modified date is tried instead.
            if (validator.ETag is { } tag && EntityTagHeaderValue.TryParse(tag, out EntityTagHeaderValue? etag) && !etag.IsWeak)
            {
                request.Headers.IfRange = new RangeConditionHeaderValue(etag);
            }
            else if (DateTimeOffset.TryParse(validator.LastModified, System.Globalization.CultureInfo.InvariantCulture,
                         System.Globalization.DateTimeStyles.AssumeUniversal, out DateTimeOffset date))
            {
                request.Headers.IfRange = new RangeConditionHeaderValue(date);
            }
        }

        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // Limits the wait for the response headers. The same source is re-armed before each body
        // read, so a long transfer goes on as long as data keeps coming.
        cts.CancelAfter(job.IdleTimeout);
        HttpResponseMessage response;
        try
        {
            response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new TransferFailure(TransferFailureKind.Interrupted, $"{where}: no answer within {job.IdleTimeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            throw new TransferFailure(TransferFailureKind.Interrupted, $"{where}: {e.Message}", e);
        }

        using (response)
        {
            bool append = false;
            if (response.StatusCode == HttpStatusCode.PartialContent && have > 0)
            {
                ContentRangeHeaderValue? range = response.Content.Headers.ContentRange;
                // Appending is right only if the range starts exactly at the end of the partial
                // file and belongs to a file of the expected size. With 1000 of 5000 bytes
                // present, "bytes 1000-4999/5000" passes; a missing header or an unknown total
                // does not.
                if (range?.From != have || range.Length != job.ExpectedSize)
                {
                    Drop(job);
                    throw new TransferFailure(TransferFailureKind.Damaged, $"{where}: the server sent a range that does not continue the partial file");
                }
                append = true;
            }
            else if (response.StatusCode == HttpStatusCode.OK)
            {
                if (have > 0)
                {
                    // If-Range failed: the server's copy is not the one the partial file came from.
                    EngineLog.Info($"Package download: {job.FileName} changed on the server since the interrupted try; starting over");
                    Drop(job);
                    // The length check and the receive loop count from this value, so it must go
                    // back to zero along with the dropped file.
                    have = 0;
                }
            }
            else
            {
                // Status 416 means the partial file's length does not fit the server's copy, and
                // asking again would give the same answer. Other error statuses leave the partial
                // file for the next attempt.
                if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    Drop(job);
                }
                throw new TransferFailure(TransferFailureKind.Interrupted, $"{where}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            }

            long? length = response.Content.Headers.ContentLength;
            // For a partial answer Content-Length covers the remaining bytes, hence the sum: 1000
            // on disk plus 4000 announced must give 5000. Without the header, the receive loop
            // does the checking.
            if (length is { } l && have + l != job.ExpectedSize)
            {
                Drop(job);
                throw new TransferFailure(TransferFailureKind.Damaged,
                    $"{where}: the server's copy has {have + l} bytes, the manifest says {job.ExpectedSize}");
            }
            // Saved before the body is read, so that an attempt cut off midway leaves a partial
            // file that the next one can match and resume.
            SaveValidator(job, response, source);
            if (append)
            {
                // The final hash covers the whole file, so the bytes already on disk go in first,
                // in file order. This must happen before the file is opened for appending, which
                // locks out other readers.
                HashPrefix(job.TempPath, have, hash);
            }
            await ReceiveAsync(job, response, append, have, hash, where, cts, ct).ConfigureAwait(false);
        }
        Finish(job, hash);
    }

    /// <summary>
    /// Streams the body into the temporary file and feeds the same bytes to the hash. On entry,
    /// have is the number of bytes already in both, zero for a new file. Returns normally once the
    /// expected size is reached; an interrupted transfer keeps its partial file, other transfer
    /// failures drop it.
    /// </summary>
    private static async Task ReceiveAsync(FileTransfer job, HttpResponseMessage response, bool append, long have,
        IncrementalHash hash, string where, CancellationTokenSource cts, CancellationToken ct)
    {
        FileStream file;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(job.TempPath)!);
            // A buffer size of 1 turns off the stream's own buffering; the reads already deliver
            // large blocks, so a second copy would gain nothing.
            file = new FileStream(job.TempPath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1);
        }
        catch (IOException e)
        {
            throw FileFailure(job, e);
        }
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            await using (file)
            {
                Stream body;
                try
                {
                    body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or HttpRequestException || (e is OperationCanceledException && !ct.IsCancellationRequested))
                {
                    throw new TransferFailure(TransferFailureKind.Interrupted, $"{where}: {e.Message}", e);
                }
                await using (body)
                {
                    while (true)
                    {
                        // Restarts the idle timer, so the limit applies to each gap between reads
                        // and not to the transfer as a whole.
                        cts.CancelAfter(job.IdleTimeout);
                        int n;
                        try
                        {
                            n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), cts.Token).ConfigureAwait(false);
                        }
                        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                        {
                            throw new TransferFailure(TransferFailureKind.Interrupted,
                                $"{where}: no data for {job.IdleTimeout.TotalSeconds:0.#} s after {have} of {job.ExpectedSize} bytes");
                        }
                        catch (Exception e) when (e is IOException or HttpRequestException)
                        {
                            throw new TransferFailure(TransferFailureKind.Interrupted,
                                $"{where}: the connection broke after {have} of {job.ExpectedSize} bytes ({e.Message})", e);
                        }
                        if (n == 0)
                        {
                            break;
                        }
                        // Tested before the write, so surplus bytes never reach the file or the
                        // hash.
                        if (have + n > job.ExpectedSize)
                        {
                            throw new TransferFailure(TransferFailureKind.Damaged, $"{where}: the server sent more bytes than the manifest says ({job.ExpectedSize})");
                        }
                        try
                        {
                            // Already on a worker thread: a plain write saves a thread-pool hop per chunk.
                            file.Write(buffer, 0, n);
                        }
                        catch (IOException e)
                        {
                            throw FileFailure(job, e);
                        }
                        // Hash, count and progress follow a successful write, which keeps the
                        // three in step with what was handed to the file.
                        hash.AppendData(buffer, 0, n);
                        have += n;
                        job.BytesChanged?.Invoke(n);
                    }
                }
                try
                {
                    // Written to disk in one pass when the version is committed (see PackageDownloader).
                    file.Flush(flushToDisk: false);
                }
                catch (IOException e)
                {
                    throw FileFailure(job, e);
                }
            }
        }
        catch (TransferFailure f) when (f.Kind != TransferFailureKind.Interrupted)
        {
            // By now the file stream has been disposed, so the partial file is no longer held open
            // by this method.
            Drop(job);
            throw;
        }
        catch (IOException e)
        {
            // Closing a file on a full disk fails here rather than at the write.
            throw FileFailure(job, e);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        if (have < job.ExpectedSize)
        {
            // A body that ends early without an error counts as an interruption: the bytes so far
            // are kept and the next attempt continues after them.
            throw new TransferFailure(TransferFailureKind.Interrupted, $"{where}: the connection ended after {have} of {job.ExpectedSize} bytes");
        }
    }

    private static void Finish(FileTransfer job, IncrementalHash hash)
    {
        string actual = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (actual != job.ExpectedSha256)
        {
            Drop(job);
            throw new TransferFailure(TransferFailureKind.Damaged, $"{job.FileName}: the downloaded bytes do not match the manifest's SHA-256");
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(job.FinalPath)!);
            File.Move(job.TempPath, job.FinalPath, overwrite: true);
            // The validator goes last. If the process stops between the move and this line, a
            // leftover validator does no harm, because without a temporary file the next attempt
            // starts from zero.
            File.Delete(job.ValidatorPath);
        }
        catch (IOException e)
        {
            throw FileFailure(job, e);
        }
    }

    /// <summary>True when the file at <paramref name="path"/> has the SHA-256 <paramref name="sha256"/>.</summary>
    public static bool HasHash(string path, string sha256)
    {
        using IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The huge length means "to the end of the file", as the reading loop stops when no bytes
        // are left.
        HashPrefix(path, long.MaxValue, hash);
        return Convert.ToHexStringLower(hash.GetHashAndReset()) == sha256;
    }

    /// <summary>Writes the files' data to disk (one pass before a version is committed). The
    /// flushes run side by side: each waits on the device, and the device takes them together far
    /// faster than one after another. Returns once every file is on disk; the first failure is
    /// thrown as it was (after the other flushes ended).</summary>
    public static void FlushToDisk(IReadOnlyList<string> files)
    {
        if (files.Count <= 1)
        {
            foreach (string file in files)
            {
                Flush(file);
            }
            return;
        }
        try
        {
            Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = MaxParallelFlushes }, Flush);
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // Rethrows the inner exception with its type and stack trace, so a caller's catch for
            // IOException works the same for one file as for many.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
    }

    private const int MaxParallelFlushes = 16;

    private static void Flush(string file)
    {
        // Nothing is written here; write access is requested because flushing a file to the device
        // needs it on some platforms.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Bytes of a partial file that can be resumed; anything without a matching validator is dropped.</summary>
    private static long PartialLength(FileTransfer job)
    {
        if (!File.Exists(job.TempPath))
        {
            return 0;
        }
        FileTransfer.Validator? v = job.ReadValidator();
        long length = new FileInfo(job.TempPath).Length;
        // The stored SHA-256 ties the partial file to the content wanted now, so leftovers from
        // another version under the same path are not continued. A length equal to the expected
        // size is allowed and leads straight to the hash check.
        if (v is null || v.Sha256 != job.ExpectedSha256 || (v.ETag is null && v.LastModified is null) || length > job.ExpectedSize)
        {
            Drop(job);
            return 0;
        }
        return length;
    }

    private static void SaveValidator(FileTransfer job, HttpResponseMessage response, Uri source)
    {
        string? etag = response.Headers.ETag is { IsWeak: false } tag ? tag.ToString() : null;
        string? modified = response.Content.Headers.LastModified?.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // Comes before both branches because File.Delete accepts a missing file but throws
            // when the directory is missing.
            Directory.CreateDirectory(Path.GetDirectoryName(job.ValidatorPath)!);
            if (etag is null && modified is null)
            {
                // Without a validator a partial file cannot be trusted later: the next try starts over.
                File.Delete(job.ValidatorPath);
                return;
            }
            job.WriteValidator(new FileTransfer.Validator(etag, modified, job.ExpectedSha256, Describe(source)));
        }
        catch (IOException e)
        {
            throw FileFailure(job, e);
        }
    }

    private static void HashPrefix(string path, long length, IncrementalHash hash)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
        var buffer = new byte[BufferSize];
        long left = length;
        while (left > 0)
        {
            // The minimum is taken as a long before the cast, so even long.MaxValue left gives at
            // most one buffer. With 200,000 bytes left the reads ask for up to 131,072 and then
            // the remainder.
            int n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n == 0)
            {
                break;
            }
            hash.AppendData(buffer, 0, n);
            left -= n;
        }
    }

    private static void Drop(FileTransfer job)
    {
        long had = job.DropPartial();
        if (had > 0)
        {
            // Takes back the progress reported for the dropped bytes, so a running total does not
            // count them twice when they are fetched again.
            job.BytesChanged?.Invoke(-had);
        }
    }

    /// <summary>
    /// Drops the partial file and returns the exception for the caller to throw, which lets the
    /// compiler see that the catch block ends there. A full disk gets its own kind so that it can
    /// be told apart from other write errors.
    /// </summary>
    private static TransferFailure FileFailure(FileTransfer job, IOException e)
    {
        Drop(job);
        return TransferFailure.IsDiskFull(e)
            ? new TransferFailure(TransferFailureKind.DiskFull, $"{job.FileName}: the disk is full ({e.Message})", e)
            : new TransferFailure(TransferFailureKind.Damaged, $"{job.FileName}: cannot write the cache file ({e.Message})", e);
    }

    public void Dispose() => client.Dispose();
}
