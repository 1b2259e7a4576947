using System.Text.Json.Nodes;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests.Playthrough;

/// <summary>
/// The title screen's session: recorded from real X input in a window, replayed frame for frame
/// headless and in a window to the same end, its screens held against kept goldens, and a changed
/// build caught drifting with a difference image.
/// </summary>
public sealed class TitleSessionTests
{
    private static readonly string[] TitleScreens = ["title", "open", "title-2", "open-2", "title-3"];

    [Fact]
    public async Task Real_input_recorded_in_a_window_replays_to_the_same_end_headless_and_in_a_window()
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync();
        string folder = Directory.CreateTempSubdirectory("vocafe-title-session-").FullName;
        string session = Path.Combine(folder, "title.session.jsonl");
        string recordedShots = Path.Combine(folder, "recorded");
        JsonObject recorded = await SessionReplays.RecordAsync(xvfb, session, TitleSessionDriver.PlayAsync, screens: recordedShots);
        Assert.Equal(TitleScreens, SessionReplays.Strings(recorded["screens"]));

        SessionReplays.Replay headless = await SessionReplays.RunAsync(session, null);
        SessionReplays.Replay window = await SessionReplays.RunAsync(session, xvfb);

        foreach (SessionReplays.Replay replay in new[] { headless, window })
        {
            Assert.True(replay.Process.ExitCode == 0 && (bool?)replay.Summary["matches"] == true, replay.ToString());
            Assert.Equal(TitleScreens, replay.Screens);
            Assert.True(JsonNode.DeepEquals(recorded["state"], replay.Summary["state"]), replay.ToString());
            Assert.Equal((int)recorded["frames"]!, (int)replay.Summary["frames"]!);
        }
        Assert.Empty(headless.Shots);
        // The replay draws what the player saw.
        SessionReplays.AssertScreensMatch(window.Shots, recordedShots);
    }

    [Fact]
    public async Task The_kept_title_session_replays_to_its_end_and_its_screens_match_their_goldens()
    {
        string session = SessionReplays.KeptSession("title");

        SessionReplays.Replay headless = await SessionReplays.RunAsync(session, null);
        Assert.True(headless.Process.ExitCode == 0 && (bool?)headless.Summary["matches"] == true, headless.ToString());
        Assert.Equal(TitleScreens, headless.Screens);
        // Two days opened, the music switched off, back on the title at the end.
        Assert.Equal("{\"day\":2,\"music\":false,\"open\":false}", headless.Summary["state"]!.ToJsonString());

        using XvfbServer xvfb = await XvfbServer.StartAsync();
        SessionReplays.Replay window = await SessionReplays.RunAsync(session, xvfb);
        Assert.True(window.Process.ExitCode == 0, window.ToString());
        Assert.Equal(TitleScreens.Select(s => s + ".png"), window.Shots.Select(Path.GetFileName));
        SessionReplays.AssertScreensMatch(window.Shots, SessionReplays.Goldens("title"));
    }

    [Fact]
    public async Task A_changed_build_replays_into_a_drift_with_a_difference_image()
    {
        using var checkout = new ScriptCheckout();
        // The open panel greets differently and the day published is off by ten.
        checkout.Patch("ui/TitleScreen.lua", "欢迎光临  ·  Welcome in", "今天也好  ·  Good day");
        checkout.Patch("ui/TitleScreen.lua", "day = Settings.GetInt(DAY_KEY, 0),", "day = Settings.GetInt(DAY_KEY, 0) + 10,");
        using XvfbServer xvfb = await XvfbServer.StartAsync();

        SessionReplays.Replay replay = await SessionReplays.RunAsync(SessionReplays.KeptSession("title"), xvfb, checkout.AppFolder);

        Assert.True(replay.Process.ExitCode == 3, replay.ToString());
        Assert.False((bool?)replay.Summary["matches"]);
        Assert.StartsWith("end state: the recording ended with {\"day\":2", (string?)replay.Summary["drift"]);
        Assert.Contains("the replay drifted from its recording", replay.Process.Stderr);
        var compared = ScreenComparer.CompareAll(replay.Shots, SessionReplays.Goldens("title"), ScreenTolerance.Default).ToDictionary(c => c.Name);
        Assert.True(compared["title"].Matches && compared["title-2"].Matches, string.Join('\n', compared.Values));
        foreach (string drifted in new[] { "open", "open-2" })
        {
            ScreenComparison c = compared[drifted];
            Assert.False(c.Matches, c.ToString());
            Assert.True(File.Exists(c.DiffImage), c.ToString());
            // The greeting's line, in magenta on the dimmed golden.
            var diff = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(c.DiffImage!), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.True(Enumerable.Range(560, 160).Any(x => IsMagenta(diff, x, 676)), c.ToString());
            Assert.False(IsMagenta(diff, 640, 320), "the title above did not change");
        }
    }

    // Re-records the kept session and its goldens: run it on purpose (dotnet test --filter
    // "FullyQualifiedName~Record_the_kept_title_session"), look at every golden, commit them together.
    [Fact(Explicit = true)]
    public async Task Record_the_kept_title_session()
    {
        using XvfbServer xvfb = await XvfbServer.StartAsync();
        await SessionReplays.RecordAsync(xvfb, SessionReplays.KeptSession("title"), TitleSessionDriver.PlayAsync);
        SessionReplays.Replay window = await SessionReplays.RunAsync(SessionReplays.KeptSession("title"), xvfb);
        Assert.True(window.Process.ExitCode == 0, window.ToString());
        SessionReplays.KeepAsGoldens("title", window.Shots);
    }

    private static bool IsMagenta(StbImageSharp.ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return img.Data[i] == 255 && img.Data[i + 1] == 0 && img.Data[i + 2] == 255;
    }
}
