using System.Text.Json.Nodes;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests.Playthrough;

/// <summary>
/// Replaying recorded sessions with the built app and holding their screens against the goldens
/// kept beside them in the source tree (Playthrough/&lt;name&gt;.session.jsonl and
/// Playthrough/goldens/&lt;name&gt;/). With VOCAFE_UPDATE_GOLDENS=1 a window replay writes its
/// shots over the goldens instead of comparing (look at each before committing them).
/// </summary>
internal static class SessionReplays
{
    public sealed record Replay(AppProcess.Result Process, JsonObject Summary, IReadOnlyList<string> Shots, string Folder)
    {
        public IReadOnlyList<string> Screens => Strings(Summary["screens"]);

        public override string ToString() => $"{Summary.ToJsonString()}\n{Process}";
    }

    public static string KeptFolder { get; } = Path.Combine(RepoRoot(), "tests", "VoCafe.IntegrationTests", "Playthrough");

    public static string KeptSession(string name) => Path.Combine(KeptFolder, name + ".session.jsonl");

    public static string Goldens(string name) => Path.Combine(KeptFolder, "goldens", name);

    public static bool UpdatingGoldens => Environment.GetEnvironmentVariable("VOCAFE_UPDATE_GOLDENS") == "1";

    /// <summary>Replays <paramref name="session"/> headless (no display) or in a window on
    /// <paramref name="xvfb"/> (with a picture of every screen), and reads its summary.</summary>
    public static async Task<Replay> RunAsync(string session, XvfbServer? xvfb, string? appFolder = null)
    {
        string folder = Directory.CreateTempSubdirectory("vocafe-replay-test-").FullName;
        string summary = Path.Combine(folder, "summary.json");
        var args = new List<string> { "--replay", session, "--summary", summary };
        AppProcess.Result result;
        if (xvfb is null)
        {
            args.Insert(0, "--headless");
            result = await AppProcess.RunAsync(args, null, appFolder);
        }
        else
        {
            args.AddRange(["--screens", Path.Combine(folder, "shots")]);
            result = await AppProcess.RunInWindowAsync(args, new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["WAYLAND_DISPLAY"] = null }, appFolder);
        }
        Assert.True(File.Exists(summary), $"the replay wrote no summary\n{result}");
        var parsed = (JsonObject)JsonNode.Parse(File.ReadAllText(summary))!;
        return new Replay(result, parsed, Strings(parsed["shots"]), folder);
    }

    /// <summary>
    /// Records a session in a window on <paramref name="xvfb"/> into <paramref name="session"/>:
    /// the app starts with a fresh data folder (so it starts from no saved preferences) and
    /// <paramref name="extraArgs"/>, <paramref name="play"/> drives it with real X input, Ctrl+C
    /// ends it. Returns the recording run's summary.
    /// </summary>
    public static async Task<JsonObject> RecordAsync(XvfbServer xvfb, string session, Func<RunningApp, Xdotool, Task> play,
        IEnumerable<string>? extraArgs = null, string? screens = null)
    {
        string folder = Directory.CreateTempSubdirectory("vocafe-record-").FullName;
        string summary = Path.Combine(folder, "summary.json");
        var args = new List<string> { "--record", session, "--summary", summary };
        args.AddRange(extraArgs ?? []);
        if (screens is not null)
        {
            args.AddRange(["--screens", screens]);
        }
        using var app = RunningApp.Start(args, new Dictionary<string, string?>
        {
            ["DISPLAY"] = xvfb.Display,
            ["WAYLAND_DISPLAY"] = null,
            ["VOCAFE_DATA_DIR"] = Path.Combine(folder, "data"),
        });
        await play(app, new Xdotool(xvfb.Display));
        app.Interrupt();
        int code = await app.WaitForExitAsync();
        Assert.True(code == 0, $"the recording run ended with {code}\n{app}");
        Assert.True(File.Exists(summary), $"the recording wrote no summary\n{app}");
        return (JsonObject)JsonNode.Parse(File.ReadAllText(summary))!;
    }

    /// <summary>Writes the shots of a window replay as the goldens of <paramref name="name"/>
    /// (after a deliberate re-recording; look at each before committing).</summary>
    public static void KeepAsGoldens(string name, IReadOnlyList<string> shots)
    {
        string goldens = Goldens(name);
        Directory.CreateDirectory(goldens);
        foreach (string old in Directory.EnumerateFiles(goldens, "*.png"))
        {
            File.Delete(old);
        }
        foreach (string shot in shots)
        {
            File.Copy(shot, Path.Combine(goldens, Path.GetFileName(shot)));
        }
    }

    /// <summary>Every shot matches its golden and every golden was shot; fails listing each drift
    /// with its shot, golden and difference image.</summary>
    public static void AssertScreensMatch(IReadOnlyList<string> shots, string goldens, ScreenTolerance? tolerance = null)
    {
        if (UpdatingGoldens)
        {
            KeepAsGoldens(Path.GetFileName(goldens), shots);
            return;
        }
        tolerance ??= ScreenTolerance.Default;
        IReadOnlyList<ScreenComparison> compared = ScreenComparer.CompareAll(shots, goldens, tolerance);
        string[] unshot = Directory.Exists(goldens)
            ? Directory.EnumerateFiles(goldens, "*.png").Select(Path.GetFileName).Except(shots.Select(Path.GetFileName)).Order(StringComparer.Ordinal).ToArray()!
            : [];
        bool ok = compared.Count > 0 && compared.All(c => c.Matches) && unshot.Length == 0;
        Assert.True(ok,
            $"screens against {goldens} ({tolerance}):\n{string.Join('\n', compared)}" +
            (unshot.Length > 0 ? $"\nnot shot this time: {string.Join(", ", unshot)}" : ""));
    }

    public static IReadOnlyList<string> Strings(JsonNode? array) =>
        (array as JsonArray ?? []).Select(n => (string)n!).ToArray();

    private static string RepoRoot()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "VoCafe.slnx")))
            {
                return dir;
            }
        }
        throw new InvalidOperationException("the tests run outside a checkout: no VoCafe.slnx above " + AppContext.BaseDirectory);
    }
}
