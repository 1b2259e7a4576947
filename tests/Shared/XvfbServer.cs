using System.Diagnostics;

namespace VoCafe.Testing;

/// <summary>
/// A private virtual X display for window tests: Xvfb picks a free display number itself
/// (-displayfd) and is killed when the test ends. Without Xvfb the test is skipped, except in CI
/// (CI=true), where a missing program is a failure.
/// </summary>
internal sealed class XvfbServer : IDisposable
{
    // Window tests of every test assembly take turns: GL contexts on software rendering failed to
    // come up now and then while two assemblies opened windows at the same time.
    private static readonly string LockPath = Path.Combine(Path.GetTempPath(), "vocafe-window-tests.lock");

    private readonly Process process;
    private readonly FileStream turn;

    private XvfbServer(Process process, int number, FileStream turn)
    {
        this.process = process;
        this.turn = turn;
        Number = number;
    }

    /// <summary>Display number, as in ":<c>Number</c>".</summary>
    public int Number { get; }

    /// <summary>The value for DISPLAY.</summary>
    public string Display => $":{Number}";

    /// <summary>Starts a display, or skips (fails in CI) when Xvfb is not installed;
    /// <paramref name="extra"/> are further server options.</summary>
    public static async Task<XvfbServer> StartAsync(int width = 1280, int height = 720, params string[] extra)
    {
        string exe = RequireProgram("Xvfb", "xvfb");
        FileStream turn = await TakeTurnAsync();
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }.Concat(extra))
        {
            psi.ArgumentList.Add(a);
        }
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            string? line = await p.StandardOutput.ReadLineAsync(timeout.Token);
            if (line is null || !int.TryParse(line.Trim(), out int number))
            {
                throw new InvalidOperationException($"Xvfb did not report a display number (got '{line}')");
            }
            return new XvfbServer(p, number, turn);
        }
        catch
        {
            Stop(p);
            turn.Dispose();
            throw;
        }
    }

    /// <summary>The full path of a program on PATH; skips the test (fails it in CI) when absent.</summary>
    public static string RequireProgram(string name, string debianPackage)
    {
        string? found = FindOnPath(name);
        if (found is not null)
        {
            return found;
        }
        string reason = $"{name} is not installed (Debian package {debianPackage}; tools/install-test-deps.sh installs it)";
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Assert.Fail($"{reason}; CI must have it");
        }
        Assert.Skip(reason);
        return "";
    }

    public void Dispose()
    {
        Stop(process);
        turn.Dispose();
    }

    private static async Task<FileStream> TakeTurnAsync()
    {
        DateTime giveUp = DateTime.UtcNow.AddMinutes(5);
        while (true)
        {
            try
            {
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < giveUp)
            {
                await Task.Delay(50);
            }
        }
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        string path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Append("/usr/bin"))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
