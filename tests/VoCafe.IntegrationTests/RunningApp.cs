using System.Diagnostics;

namespace VoCafe.IntegrationTests;

/// <summary>The game client running in the background while a test plays it: its printed lines as
/// they come, Ctrl+C, and its exit.</summary>
internal sealed class RunningApp : IDisposable
{
    private readonly Process process;
    private readonly List<string> stdout = new();
    private readonly List<string> stderr = new();

    private RunningApp(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Add(stdout, e.Data);
        process.ErrorDataReceived += (_, e) => Add(stderr, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts the app (see <see cref="AppProcess.StartInfo"/>).</summary>
    public static RunningApp Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, string? appFolder = null)
    {
        RequireInterruptible();
        Process p = Process.Start(AppProcess.StartInfo(args, environment, appFolder)) ?? throw new InvalidOperationException("the app did not start");
        return new RunningApp(p);
    }

    /// <summary>What the app printed so far, for failure messages.</summary>
    public override string ToString()
    {
        lock (stdout)
        {
            return $"stdout:\n{string.Join('\n', stdout)}\nstderr:\n{string.Join('\n', stderr)}";
        }
    }

    /// <summary>Printed lines (either stream) containing <paramref name="fragment"/>.</summary>
    public int Count(string fragment)
    {
        lock (stdout)
        {
            return stdout.Concat(stderr).Count(l => l.Contains(fragment, StringComparison.Ordinal));
        }
    }

    /// <summary>Waits until <paramref name="fragment"/> was printed <paramref name="times"/> times;
    /// fails with what was printed when it takes longer than <paramref name="seconds"/>.</summary>
    public async Task WaitForAsync(string fragment, int times = 1, double seconds = 30)
    {
        var timer = Stopwatch.StartNew();
        while (Count(fragment) < times)
        {
            if (process.HasExited)
            {
                Assert.Fail($"the app exited (code {process.ExitCode}) before printing '{fragment}' {times} times\n{this}");
            }
            if (timer.Elapsed.TotalSeconds > seconds)
            {
                Assert.Fail($"'{fragment}' printed {Count(fragment)} of {times} times within {seconds} s\n{this}");
            }
            await Task.Delay(20);
        }
    }

    /// <summary>Sends Ctrl+C (the interrupt signal).</summary>
    public void Interrupt()
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })
            ?? throw new InvalidOperationException("kill did not start");
        kill.WaitForExit();
    }

    /// <summary>True while the app runs.</summary>
    public bool IsRunning => !process.HasExited;

    /// <summary>Waits for the app to end and returns its exit code; fails after <paramref name="seconds"/>.</summary>
    public async Task<int> WaitForExitAsync(double seconds = 30)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"the app did not exit within {seconds} s\n{this}");
        }
        return process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    /// <summary>A process started in the background of a shell without job control ignores the
    /// interrupt signal, and so would the app it starts: say so instead of timing out.</summary>
    private static void RequireInterruptible()
    {
        const string field = "SigIgn:";
        string? line = File.Exists("/proc/self/status")
            ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(field, StringComparison.Ordinal))
            : null;
        if (line is not null && (Convert.ToUInt64(line[field.Length..].Trim(), 16) & 0b10) != 0)
        {
            string reason = "the test process ignores the interrupt signal (started in the background), so the app cannot get Ctrl+C";
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                Assert.Fail(reason);
            }
            Assert.Skip(reason);
        }
    }

    private void Add(List<string> lines, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (stdout)
        {
            lines.Add(line);
        }
    }
}
