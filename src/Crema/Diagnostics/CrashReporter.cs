using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Crema.Diagnostics;

/// <summary>
/// Writes crash reports as JSON files into one folder: unhandled exceptions of the process and,
/// once <see cref="ReportLogsFrom"/> is set, log lines from that level up. Each report carries the
/// application id, the user id, the scene data the game added and the extra data of
/// <see cref="ExtraData"/>; nothing else of the process (no environment, no command line) goes
/// in. The folder keeps the newest <see cref="MaxReports"/> files. The same message again within
/// a few seconds is not written twice, so an error repeated every frame fills no disk.
/// </summary>
public sealed class CrashReporter : IDisposable
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly Dictionary<string, string> sceneData = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private LogSeverity? reportFrom;
    private bool handlingExceptions;
    private string? lastMessage;
    private DateTime lastAt;
    private int sequence;
    [ThreadStatic]
    private static bool writing;

    /// <summary>Makes a reporter for <paramref name="appId"/> writing into <paramref name="folder"/>.</summary>
    public CrashReporter(string appId, string folder, int maxReports = DefaultMaxReports)
    {
        AppId = appId ?? throw new ArgumentNullException(nameof(appId));
        Folder = folder ?? throw new ArgumentNullException(nameof(folder));
        MaxReports = Math.Max(1, maxReports);
    }

    /// <summary>Reports kept when nothing else is set.</summary>
    public const int DefaultMaxReports = 20;

    /// <summary>Seconds in which the same message is written only once.</summary>
    public const double RepeatWindowSeconds = 5;

    /// <summary>The game's id at the crash-reporting service.</summary>
    public string AppId { get; }

    /// <summary>Where reports are written.</summary>
    public string Folder { get; }

    /// <summary>Newest reports kept; older ones are deleted.</summary>
    public int MaxReports { get; }

    /// <summary>The player the reports belong to, or null.</summary>
    public string? UserId { get; set; }

    /// <summary>Called while a report is assembled; its pairs go into the report's "extra" member.</summary>
    public Func<IReadOnlyDictionary<string, string>>? ExtraData { get; set; }

    /// <summary>Log lines from this level up become reports; null for none.</summary>
    public LogSeverity? ReportLogsFrom
    {
        get => reportFrom;
        set
        {
            if (reportFrom is null && value is not null)
            {
                EngineLog.LineWritten += OnLine;
            }
            else if (reportFrom is not null && value is null)
            {
                EngineLog.LineWritten -= OnLine;
            }
            reportFrom = value;
        }
    }

    /// <summary>Log lines for which this is true make no report (the game's own diagnostics at error level).</summary>
    public Func<string, bool>? IgnoreLogLine { get; set; }

    /// <summary>Adds or replaces a key/value pair attached to every later report.</summary>
    public void AddSceneData(string key, string value)
    {
        lock (gate)
        {
            sceneData[key] = value;
        }
    }

    /// <summary>Reports exceptions nothing caught, before the process ends.</summary>
    public void EnableExceptionHandler()
    {
        if (!handlingExceptions)
        {
            handlingExceptions = true;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        }
    }

    /// <summary>Writes one report now; returns its file, or null when it was a repeat or could not be written.</summary>
    public string? Report(string kind, string message, string? stackTrace)
    {
        if (writing)
        {
            return null;
        }
        writing = true;
        try
        {
            lock (gate)
            {
                DateTime now = DateTime.UtcNow;
                if (message == lastMessage && (now - lastAt).TotalSeconds < RepeatWindowSeconds)
                {
                    return null;
                }
                lastMessage = message;
                lastAt = now;
                var report = new Dictionary<string, object?>
                {
                    ["appId"] = AppId,
                    ["kind"] = kind,
                    ["time"] = now.ToString("O", CultureInfo.InvariantCulture),
                    ["message"] = message,
                    ["stackTrace"] = stackTrace,
                    ["userId"] = UserId,
                    ["sceneData"] = new Dictionary<string, string>(sceneData),
                    ["extra"] = CollectExtra(),
                };
                Directory.CreateDirectory(Folder);
                string file = Path.Combine(Folder, string.Format(CultureInfo.InvariantCulture,
                    "crash-{0:yyyyMMdd-HHmmss-fff}-{1:D4}.json", now, ++sequence % 10000));
                File.WriteAllText(file, JsonSerializer.Serialize(report, Json));
                Rotate();
                return file;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Crash report could not be written to {Folder}: {e.Message}");
            return null;
        }
        finally
        {
            writing = false;
        }
    }

    /// <summary>Stops listening to the log and to unhandled exceptions.</summary>
    public void Dispose()
    {
        ReportLogsFrom = null;
        if (handlingExceptions)
        {
            handlingExceptions = false;
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        }
    }

    private Dictionary<string, string>? CollectExtra()
    {
        try
        {
            return ExtraData?.Invoke() is { } extra ? new Dictionary<string, string>(extra) : null;
        }
        catch (Exception e)
        {
            return new Dictionary<string, string> { ["extraError"] = e.GetType().Name + ": " + e.Message };
        }
    }

    private void Rotate()
    {
        string[] reports = Directory.GetFiles(Folder, "crash-*.json");
        if (reports.Length <= MaxReports)
        {
            return;
        }
        // Names sort by time, and the sequence breaks ties within a millisecond.
        Array.Sort(reports, StringComparer.Ordinal);
        foreach (string old in reports.Take(reports.Length - MaxReports))
        {
            File.Delete(old);
        }
    }

    private void OnLine(LogSeverity severity, string message)
    {
        if (reportFrom is { } from && severity >= from && IgnoreLogLine?.Invoke(message) != true)
        {
            Report("log", message, null);
        }
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        string message = e.ExceptionObject is Exception ex ? ex.GetType().FullName + ": " + ex.Message : e.ExceptionObject?.ToString() ?? "unknown";
        Report("exception", message, (e.ExceptionObject as Exception)?.StackTrace);
    }
}
