using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Crema.Storage;

namespace Crema.Diagnostics;

/// <summary>
/// Appends log lines to a file in the user's logs folder, each prefixed with a UTC time stamp and
/// the severity ("2026-01-02T03:04:05.678Z [Warning] message"); the message itself is written
/// unchanged. When the next line would take the file past <see cref="MaxBytes"/>, the file rolls:
/// "vocafe.log" becomes "vocafe.1.log", "vocafe.1.log" becomes "vocafe.2.log" and so on, keeping at
/// most <see cref="MaxFiles"/> files in all (the current one included). Every line is flushed to
/// the operating system, so a crash loses nothing already logged. Safe to call from any thread;
/// never throws: an IO failure drops lines and notes it once on standard error.
/// <para>Two games on one data folder share the file: each line goes to the file's end as it is
/// at that moment, under a lock on the file that both processes take, and a sink whose file was
/// rolled away by the other one moves on to the new file.</para>
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    /// <summary>Default size at which the file rolls: 5 MiB.</summary>
    public const long DefaultMaxBytes = 5L * 1024 * 1024;

    /// <summary>Default number of files kept, the current one included.</summary>
    public const int DefaultMaxFiles = 5;

    /// <summary>Default file name inside the logs folder.</summary>
    public const string DefaultFileName = "vocafe.log";

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    // The lock byte lies far past any log, so it never covers data a reader wants.
    private const long LockOffset = 1L << 62;

    // Sinks of one process on one file share a gate: the file lock only parts processes.
    private static readonly ConcurrentDictionary<string, object> Gates = new(StringComparer.Ordinal);

    private readonly object gate;
    private readonly Func<DateTime> utcNow;
    private readonly string stem;
    private readonly string extension;
    private FileStream? stream;
    private bool failureNoted;
    private bool disposed;

    /// <summary>Creates a sink writing to <paramref name="fileName"/> in <paramref name="folder"/>
    /// (the user's logs folder when null). The file is opened on the first line.</summary>
    /// <param name="folder">Folder of the log files; created when missing.</param>
    /// <param name="fileName">A plain file name, no folders.</param>
    /// <param name="maxBytes">Size at which the file rolls (a single longer line still goes in whole).</param>
    /// <param name="maxFiles">Files kept, the current one included (at least 1).</param>
    /// <param name="utcNow">Source of the time stamps (tests pass a fixed clock).</param>
    public RollingFileLogSink(string? folder = null, string fileName = DefaultFileName,
        long maxBytes = DefaultMaxBytes, int maxFiles = DefaultMaxFiles, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        if (!string.Equals(Path.GetFileName(fileName), fileName, StringComparison.Ordinal) || fileName is "." or "..")
        {
            throw new ArgumentException($"Log file name '{fileName}' must be a plain file name", nameof(fileName));
        }
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1L);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFiles, 1);
        Folder = Path.GetFullPath(folder ?? UserDataPaths.LogsFolder);
        FilePath = Path.Combine(Folder, fileName);
        MaxBytes = maxBytes;
        MaxFiles = maxFiles;
        this.utcNow = utcNow ?? (static () => DateTime.UtcNow);
        gate = Gates.GetOrAdd(FilePath, static _ => new object());
        stem = Path.GetFileNameWithoutExtension(fileName);
        extension = Path.GetExtension(fileName);
    }

    /// <summary>The folder the files are in.</summary>
    public string Folder { get; }

    /// <summary>The file currently written to.</summary>
    public string FilePath { get; }

    /// <summary>Size at which the file rolls.</summary>
    public long MaxBytes { get; }

    /// <summary>Files kept, the current one included.</summary>
    public int MaxFiles { get; }

    /// <summary>Path of the rolled file number <paramref name="index"/> (1 is the newest);
    /// index 0 is the current file.</summary>
    public string RolledPath(int index) =>
        index == 0 ? FilePath : Path.Combine(Folder, $"{stem}.{index.ToString(CultureInfo.InvariantCulture)}{extension}");

    /// <inheritdoc />
    public void Write(LogSeverity severity, string message)
    {
        try
        {
            byte[] bytes = Utf8.GetBytes(Format(utcNow(), severity, message));
            lock (gate)
            {
                if (disposed)
                {
                    return;
                }
                try
                {
                    Append(bytes);
                    failureNoted = false;
                }
                catch (Exception e)
                {
                    CloseQuietly();
                    NoteFailure(e);
                }
            }
        }
        catch (Exception e)
        {
            // Formatting or a broken clock: still never the caller's problem.
            lock (gate)
            {
                NoteFailure(e);
            }
        }
    }

    /// <summary>Closes the file; later lines are ignored.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            CloseQuietly();
        }
    }

    /// <summary>One line as written: UTC stamp, severity in brackets, the message, a newline.
    /// A time of unspecified kind is taken as UTC already.</summary>
    internal static string Format(DateTime utc, LogSeverity severity, string message)
    {
        DateTime stamp = utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc;
        return string.Create(CultureInfo.InvariantCulture,
            $"{stamp:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} [{severity}] {message}\n");
    }

    /// <summary>Writes one line at the file's end, rolling first when it would pass the limit.</summary>
    private void Append(byte[] bytes)
    {
        stream ??= Open();
        bool locked = TryLock(stream);
        try
        {
            if (IsRolledAway(stream))
            {
                Unlock(stream, locked);
                ReopenAfterRoll();
                locked = TryLock(stream!);
            }
            long size = stream!.Seek(0, SeekOrigin.End);
            if (size > 0 && size + bytes.Length > MaxBytes)
            {
                // The lock stays on the old file while it is moved, so the other sink waits and then follows.
                FileStream old = stream;
                stream = null;
                try
                {
                    Roll();
                }
                finally
                {
                    Unlock(old, locked);
                    old.Dispose();
                }
                locked = TryLock(stream!);
                stream!.Seek(0, SeekOrigin.End);
            }
            stream!.Write(bytes);
            stream.Flush();
        }
        finally
        {
            if (stream is not null)
            {
                Unlock(stream, locked);
            }
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(Folder);
        // Readers (a tail, a bug-report uploader) and a second game may open the file while this one writes it.
        return new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    /// <summary>True when the file at <see cref="FilePath"/> is no longer the one open here (the other game rolled it).</summary>
    private bool IsRolledAway(FileStream open)
    {
        var atPath = new FileInfo(FilePath);
        return !atPath.Exists || atPath.Length != open.Length;
    }

    private void ReopenAfterRoll()
    {
        FileStream? old = stream;
        stream = null;
        old?.Dispose();
        stream = Open();
    }

    /// <summary>Takes the file lock, waiting up to a second for the other game; without it the line still goes in.</summary>
    private static bool TryLock(FileStream s)
    {
        if (OperatingSystem.IsMacOS())
        {
            return false;
        }
        long start = Stopwatch.GetTimestamp();
        var spin = new SpinWait();
        while (true)
        {
            try
            {
                s.Lock(LockOffset, 1);
                return true;
            }
            catch (IOException) when (Stopwatch.GetElapsedTime(start) < TimeSpan.FromSeconds(1))
            {
                spin.SpinOnce(sleep1Threshold: 10);
            }
            catch (Exception e) when (e is IOException or PlatformNotSupportedException)
            {
                return false;
            }
        }
    }

    private static void Unlock(FileStream s, bool locked)
    {
        if (!locked || OperatingSystem.IsMacOS())
        {
            return;
        }
        try
        {
            s.Unlock(LockOffset, 1);
        }
        catch (IOException)
        {
            // Closing the file lets go of the lock anyway.
        }
    }

    /// <summary>Moves the files one number up and opens a new current file (the caller closes the old one).</summary>
    private void Roll()
    {
        if (MaxFiles == 1)
        {
            File.Delete(FilePath);
        }
        else
        {
            File.Delete(RolledPath(MaxFiles - 1));
            for (int i = MaxFiles - 2; i >= 0; i--)
            {
                string from = RolledPath(i);
                if (File.Exists(from))
                {
                    File.Move(from, RolledPath(i + 1), overwrite: true);
                }
            }
        }
        stream = Open();
    }

    private void CloseQuietly()
    {
        FileStream? s = stream;
        stream = null;
        if (s is null)
        {
            return;
        }
        try
        {
            s.Dispose();
        }
        catch (IOException)
        {
            // The flush on close failed; the lines it held are lost either way.
        }
    }

    private void NoteFailure(Exception e)
    {
        if (failureNoted)
        {
            return;
        }
        failureNoted = true;
        try
        {
            Console.Error.WriteLine(
                $"Log file '{FilePath}' cannot be written ({e.GetType().Name}: {e.Message}); lines are dropped until it can");
        }
        catch (IOException)
        {
            // No console either: nothing left to tell.
        }
    }
}
