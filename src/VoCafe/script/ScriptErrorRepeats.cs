using System.Globalization;
using Core;
using Crema;

namespace Vo;

/// <summary>
/// The log of one script call that runs every frame: an error is logged once with its traceback,
/// then, while it keeps coming, one line per <see cref="WindowSeconds"/> counts it
/// ("… repeated 120 times in the last 5 s"). A different error is logged in full at once. Every
/// error still reaches <see cref="ScriptErrors"/>, so the overlay counts each one.
/// </summary>
public sealed class ScriptErrorRepeats
{
    private readonly string prefix;
    private string? lastMessage;
    private double lastLoggedAt;
    private int repeats;

    /// <summary>A log for the call whose lines start with <paramref name="prefix"/>.</summary>
    public ScriptErrorRepeats(string prefix, double windowSeconds = 5)
    {
        this.prefix = prefix;
        WindowSeconds = windowSeconds;
    }

    /// <summary>Seconds (real time) between two count lines.</summary>
    public double WindowSeconds { get; }

    /// <summary>True while repeats wait for their count line; callers check it on their good path.</summary>
    public bool HasPending => repeats > 0;

    /// <summary>Logs (or counts) a failure of the call.</summary>
    public void Fail(Exception error)
    {
        double now = Now();
        string message = error.Message;
        if (message == lastMessage && (repeats > 0 || now - lastLoggedAt < WindowSeconds))
        {
            repeats++;
            FlushIfDue(now);
        }
        else
        {
            Flush(now);
            Log.Error(prefix + message + "\n" + error.StackTrace);
            lastMessage = message;
            lastLoggedAt = now;
        }
        ScriptErrors.Report(error);
    }

    /// <summary>Writes what is still counted and forgets the error (the script world stops), so
    /// the next one is logged in full.</summary>
    public void Reset()
    {
        Flush(Now());
        lastMessage = null;
    }

    /// <summary>Writes the count line once its window has passed (the call may have recovered).</summary>
    public void FlushIfDue() => FlushIfDue(Now());

    private void FlushIfDue(double now)
    {
        if (repeats > 0 && now - lastLoggedAt >= WindowSeconds)
        {
            Flush(now);
        }
    }

    private void Flush(double now)
    {
        if (repeats == 0)
        {
            return;
        }
        Log.Error(string.Create(CultureInfo.InvariantCulture,
            $"{prefix}{lastMessage} … repeated {repeats} times in the last {Math.Max(1, Math.Round(now - lastLoggedAt))} s"));
        repeats = 0;
        lastLoggedAt = now;
    }

    private static double Now() =>
        World.HasCurrent ? World.Current.Timing.RealtimeSinceStartup : Environment.TickCount64 / 1000.0;
}
