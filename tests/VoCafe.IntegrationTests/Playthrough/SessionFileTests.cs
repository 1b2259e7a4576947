/*
 * Runs the app headless on tiny session files written on the spot and checks how it exits.
 * Sessions that are missing, unreadable or carry bad app settings must end with code 2 and name
 * the reason on stderr, while a header with no frames after it is a valid replay that ends with 0.
 */
namespace VoCafe.IntegrationTests.Playthrough;

/// <summary>The app refusing a session it cannot replay, with the reason, before anything starts.</summary>
public sealed class SessionFileTests
{
    /// <summary>
    /// Left without its closing brace so that each case can append an "app" object or just close
    /// it; a constant because the InlineData attributes need one.
    /// </summary>
    private const string Header = """{"format":"crema-session","version":1,"start":0,"seed":1,"width":320,"height":200""";

    [Theory]
    [InlineData(null, "cannot replay")]
    [InlineData("not json at all", "line 1")]
    [InlineData(Header + ""","app":{"settings":[["LoadType"]]}}""", "the session's app header is malformed")]
    [InlineData(Header + ""","app":{"prefs":[["cafe.day","x",1]]}}""", "preference 'cafe.day' has the unknown kind 'x'")]
    [InlineData(Header + ""","app":{"settings":[["Volume","3"]]}}""", "unknown setting 'Volume'")]
    public async Task A_session_that_cannot_be_replayed_is_refused_with_the_reason(string? text, string reason)
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("vocafe-bad-session-").FullName, "s.jsonl");
        // With null the file is never written, and the fresh folder guarantees that the path does
        // not exist.
        if (text is not null)
        {
            File.WriteAllText(path, text + "\n");
        }

        AppProcess.Result r = await AppProcess.RunAsync(["--headless", "--replay", path]);

        // Code 2 is the refusal; a replay that runs but drifts ends with 3.
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(reason, r.Stderr);
    }

    [Fact]
    public async Task A_replay_without_frames_runs_none_and_matches()
    {
        string folder = Directory.CreateTempSubdirectory("vocafe-empty-session-").FullName;
        string path = Path.Combine(folder, "s.jsonl");
        File.WriteAllText(path, Header + "}\n");

        AppProcess.Result r = await AppProcess.RunAsync(["--headless", "--replay", path, "--summary", Path.Combine(folder, "end.json")]);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("Replay: 0 frames", r.Stdout);
    }
}
