using System.Globalization;
using Crema.Diagnostics;

namespace Crema.Packages;

/// <summary>
/// Downloads every missing file of a package version into the cache (whole bundles, or the chunks
/// a bundle is rebuilt from): several at once, each tried again a few times, checked against the
/// manifest before it moves in. Created idle with
/// its file count and byte total; <see cref="BeginDownload"/> starts it. Progress and errors are
/// reported on the main thread. When every file verified, the version becomes current.
/// </summary>
public sealed class PackageDownloader : PackageOperation
{
    private readonly PackageRuntime runtime;
    private readonly IReadOnlyList<FileTransfer> jobs;
    private readonly PackageOptions options;
    private readonly string cacheFolder;
    private readonly int maxConcurrent;
    private readonly int retries;
    private readonly Action<Action<string?>>? onVerified;
    private long heldBytes;
    private long notifiedBytes = -1;
    private int notifiedCount = -1;
    private int finished;
    private string? firstError;
    private readonly string? configurationError;
    private volatile bool diskFull;
    private readonly long rebuildBytes;

    internal PackageDownloader(PackageRuntime runtime, IReadOnlyList<FileTransfer> jobs, PackageOptions options, string cacheFolder,
        int maxConcurrent, int retries, Action<Action<string?>>? onVerified, long rebuildBytes = 0, string? configurationError = null)
    {
        this.rebuildBytes = rebuildBytes;
        this.configurationError = configurationError;
        this.runtime = runtime;
        this.jobs = jobs;
        this.options = options;
        this.cacheFolder = cacheFolder;
        this.maxConcurrent = Math.Max(1, maxConcurrent);
        this.retries = Math.Max(0, retries);
        this.onVerified = onVerified;
        TotalDownloadBytes = jobs.Sum(j => j.ExpectedSize);
        foreach (FileTransfer job in jobs)
        {
            job.BytesChanged = AddHeld;
        }
        heldBytes = jobs.Sum(j => File.Exists(j.TempPath) ? Math.Min(new FileInfo(j.TempPath).Length, j.ExpectedSize) : 0);
    }

    /// <summary>Files to download.</summary>
    public int TotalDownloadCount => jobs.Count;

    /// <summary>Bytes to download (partial files from an interrupted try count as already downloaded).</summary>
    public long TotalDownloadBytes { get; }

    /// <summary>Files downloaded and verified so far.</summary>
    public int CurrentDownloadCount { get; private set; }

    /// <summary>Bytes held so far.</summary>
    public long CurrentDownloadBytes => Math.Clamp(Interlocked.Read(ref heldBytes), 0, TotalDownloadBytes);

    /// <summary>The files, by name.</summary>
    public IReadOnlyList<string> FileNames => jobs.Select(j => j.FileName).ToArray();

    /// <summary>True once <see cref="BeginDownload"/> ran.</summary>
    public bool IsBegun { get; private set; }

    /// <summary>Progress: total files, files done, total bytes, bytes done.</summary>
    public Action<int, int, long, long>? OnDownloadProgress { get; set; }

    /// <summary>A file failed after its tries: file name, error text.</summary>
    public Action<string, string>? OnDownloadError { get; set; }

    /// <summary>Starts the downloads (once). A shortage of disk space fails at once, before anything is written.</summary>
    public void BeginDownload()
    {
        if (IsBegun || IsDone)
        {
            return;
        }
        IsBegun = true;
        if (configurationError is not null)
        {
            Report(string.Empty, configurationError);
            Fail(configurationError);
            return;
        }
        if (jobs.Count == 0)
        {
            Complete();
            return;
        }
        string? shortage = CheckFreeSpace();
        if (shortage is not null)
        {
            EngineLog.Error("Package download: " + shortage);
            Report(jobs[0].FileName, shortage);
            Fail(shortage);
            return;
        }
        runtime.FrameTick += Tick;
        var stop = CancellationTokenSource.CreateLinkedTokenSource(runtime.Stopping);
        _ = Task.Run(async () =>
        {
            using var gate = new SemaphoreSlim(maxConcurrent);
            await Task.WhenAll(jobs.Select(async job =>
            {
                TransferOutcome outcome;
                try
                {
                    await gate.WaitAsync(stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    runtime.Post(() => FileDone(job, TransferOutcome.Cancelled));
                    return;
                }
                try
                {
                    outcome = await TransferWithRetries(runtime, job, retries, options.RetryDelay, stop.Token).ConfigureAwait(false);
                    if (outcome.DiskFull)
                    {
                        // Every other file would hit the same wall: stop them and free their space.
                        diskFull = true;
                        stop.Cancel();
                    }
                }
                finally
                {
                    gate.Release();
                }
                runtime.Post(() => FileDone(job, outcome));
            })).ConfigureAwait(false);
            stop.Dispose();
        }, CancellationToken.None);
    }

    /// <summary>What became of one file.</summary>
    internal readonly record struct TransferOutcome(string? Error, bool DiskFull, bool WasCancelled)
    {
        public static TransferOutcome Done => new(null, false, false);
        public static TransferOutcome Cancelled => new("cancelled", false, true);
    }

    /// <summary>Downloads one file with up to <paramref name="retries"/> further tries.</summary>
    internal static async Task<TransferOutcome> TransferWithRetries(PackageRuntime runtime, FileTransfer job, int retries, TimeSpan delay,
        CancellationToken ct)
    {
        string? error = null;
        for (int attempt = 0; attempt <= retries; attempt++)
        {
            try
            {
                await runtime.Http.TransferAsync(job, attempt, ct).ConfigureAwait(false);
                return TransferOutcome.Done;
            }
            catch (TransferFailure f)
            {
                error = f.Message;
                EngineLog.Warning($"Package download: {job.FileName} try {attempt + 1} of {retries + 1} failed: {f.Message}");
                if (f.Kind == TransferFailureKind.DiskFull)
                {
                    return new TransferOutcome(error, true, false);
                }
            }
            catch (OperationCanceledException)
            {
                return TransferOutcome.Cancelled;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or HttpRequestException)
            {
                error = $"{job.FileName}: {e.Message}";
                EngineLog.Warning($"Package download: {job.FileName} try {attempt + 1} of {retries + 1} failed: {e.Message}");
            }
            if (attempt < retries)
            {
                try
                {
                    await Task.Delay(delay, ct).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return TransferOutcome.Cancelled;
                }
            }
        }
        return new TransferOutcome(error, false, false);
    }

    private string? CheckFreeSpace()
    {
        // Bundles rebuilt from chunks take their room next to the chunks.
        long needed = Math.Max(0, TotalDownloadBytes - CurrentDownloadBytes) + rebuildBytes;
        long free;
        try
        {
            free = (options.FreeSpaceProbe ?? DiskSpace.FreeBytes)(cacheFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning($"Package download: free space of {cacheFolder} unknown ({e.Message}); downloading anyway");
            return null;
        }
        return free < needed + options.FreeSpaceMargin
            ? $"the disk is full: the download needs {Megabytes(needed)} MB but only {Megabytes(free)} MB are free for {cacheFolder}"
            : null;
    }

    private void FileDone(FileTransfer job, TransferOutcome outcome)
    {
        finished++;
        string? error = outcome.Error;
        if (error is null)
        {
            CurrentDownloadCount++;
            Tick();
        }
        else
        {
            if (!outcome.WasCancelled)
            {
                firstError ??= error;
                Report(job.FileName, error);
            }
        }
        SetProgress(TotalDownloadCount == 0 ? 1f : (float)CurrentDownloadCount / TotalDownloadCount);
        if (finished < jobs.Count)
        {
            return;
        }
        runtime.FrameTick -= Tick;
        if (diskFull)
        {
            foreach (FileTransfer j in jobs)
            {
                j.DropPartial();
            }
        }
        if (firstError is null && CurrentDownloadCount == jobs.Count)
        {
            Complete();
        }
        else
        {
            Fail(firstError ?? "the download was cancelled");
        }
    }

    /// <summary>Every file verified: the version becomes current (once its files are on disk), then the downloader succeeds.</summary>
    private void Complete()
    {
        if (onVerified is null)
        {
            Succeed();
            return;
        }
        onVerified(error =>
        {
            if (error is null)
            {
                Succeed();
            }
            else
            {
                Report(string.Empty, error);
                Fail(error);
            }
        });
    }

    private void Tick()
    {
        long bytes = CurrentDownloadBytes;
        if (bytes == notifiedBytes && CurrentDownloadCount == notifiedCount)
        {
            return;
        }
        notifiedBytes = bytes;
        notifiedCount = CurrentDownloadCount;
        try
        {
            OnDownloadProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, bytes);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "download progress notification");
        }
    }

    private void Report(string file, string error)
    {
        try
        {
            OnDownloadError?.Invoke(file, error);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "download error notification");
        }
    }

    internal void AddHeld(long delta) => Interlocked.Add(ref heldBytes, delta);

    private static string Megabytes(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
}
