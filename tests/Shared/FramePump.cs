using Crema.Hosting;

namespace VoCafe.Testing;

/// <summary>Runs frames while waiting for something a socket or transfer thread does. The frames
/// advance no game time, so time-outs and watchdogs fire only when a test steps the clock itself;
/// the real-time limit only turns a hang into a failure.</summary>
public static class FramePump
{
    public static void Until(HeadlessHost host, Func<bool> condition, string what, double realSeconds = 15)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (true)
        {
            host.Step(0);
            if (condition())
            {
                return;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Still waiting for {what} after {realSeconds} s");
            }
            Thread.Sleep(TimeSpan.FromMilliseconds(2));
        }
    }

    /// <summary>Waits without running frames (for what socket threads do on their own).</summary>
    public static void WaitFor(Func<bool> condition, string what, double realSeconds = 15)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Still waiting for {what} after {realSeconds} s");
            }
            Thread.Sleep(TimeSpan.FromMilliseconds(2));
        }
    }

    /// <summary>Advances game time by <paramref name="seconds"/> in frames of at most a quarter
    /// second (the clock cuts longer frames short).</summary>
    public static void Advance(HeadlessHost host, double seconds)
    {
        while (seconds > 1e-9)
        {
            double step = Math.Min(0.25, seconds);
            host.Step(step);
            seconds -= step;
        }
    }

    /// <summary>Runs frames for a while of real time (to show that something does not happen).</summary>
    public static void For(HeadlessHost host, double realSeconds)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < end)
        {
            host.Step(0);
            Thread.Sleep(TimeSpan.FromMilliseconds(2));
        }
    }
}
