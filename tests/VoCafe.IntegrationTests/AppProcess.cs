using System.Diagnostics;

namespace VoCafe.IntegrationTests;

/// <summary>Runs the built game client (<c>dotnet VoCafe.App.dll</c>, copied next to the tests)
/// as a separate process and collects what it printed.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
    }

    /// <summary>The data folder every app run of the tests uses.</summary>
    public static string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "vocafe-app-tests-" + Environment.ProcessId);

    /// <summary>Runs the app in a window; a software GL context that fails to come up on a loaded
    /// machine gets one more try.</summary>
    public static async Task<Result> RunInWindowAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, string? appFolder = null)
    {
        string[] list = args.ToArray();
        Result r = await RunAsync(list, environment, appFolder);
        if (r.ExitCode == 2 && r.Stderr.Contains("could not open a window", StringComparison.Ordinal))
        {
            await Task.Delay(500);
            r = await RunAsync(list, environment, appFolder);
        }
        return r;
    }

    public static async Task<Result> RunAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? appFolder = null)
    {
        ProcessStartInfo psi = StartInfo(args, environment, appFolder);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the app did not start");
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill();
            Assert.Fail($"the app did not exit within 90 s; stdout so far: {await stdout}");
        }
        return new Result(p.ExitCode, await stdout, await stderr);
    }

    /// <summary>How the app is started: the built app (or the one in <paramref name="appFolder"/>),
    /// the tests' data folder, the given arguments and environment changes (a null value removes a
    /// variable).</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, string? appFolder = null)
    {
        appFolder ??= AppContext.BaseDirectory;
        string app = Path.Combine(appFolder, "VoCafe.App.dll");
        Assert.True(File.Exists(app), $"the app is not built next to the tests: {app}");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = appFolder,
        };
        psi.ArgumentList.Add(app);
        // Logs and preferences of test runs stay out of the user's own data folder.
        psi.Environment["VOCAFE_DATA_DIR"] = DataFolder;
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach ((string key, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                psi.Environment.Remove(key);
            }
            else
            {
                psi.Environment[key] = value;
            }
        }
        return psi;
    }
}
