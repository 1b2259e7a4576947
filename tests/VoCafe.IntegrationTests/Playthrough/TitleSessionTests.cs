using System.Text.Json.Nodes;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests.Playthrough;

/// <summary>
/// The title screen's session recorded from real X input in a window and replayed frame for frame
/// headless and in a window to the same end with the same pictures; and the kept café session
/// replayed by a changed build, caught drifting with a difference image.
/// </summary>
public sealed class TitleSessionTests
{
    private static readonly string[] TitleScreens = ["title", "settings", "title-2"];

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
    public async Task A_changed_build_replays_into_a_drift_with_a_difference_image()
    {
        using var checkout = new ScriptCheckout();
        // The floor's hint says something else and the day total published is off by ten.
        checkout.Patch("lang/cafe.lua", "点击客人或订单接单 · ", "请接单 · ");
        checkout.Patch("cafe/Cafe.lua", "total = self.total,", "total = self.total + 10,");
        using XvfbServer xvfb = await XvfbServer.StartAsync();

        SessionReplays.Replay replay = await SessionReplays.RunAsync(SessionReplays.KeptSession("cafe"), xvfb, checkout.AppFolder);

        Assert.True(replay.Process.ExitCode == 3, replay.ToString());
        Assert.False((bool?)replay.Summary["matches"]);
        Assert.StartsWith("end state: the recording ended with {\"day\":1", (string?)replay.Summary["drift"]);
        Assert.Contains("the replay drifted from its recording", replay.Process.Stderr);
        var compared = ScreenComparer.CompareAll(replay.Shots, SessionReplays.Goldens("cafe"), ScreenTolerance.Default).ToDictionary(c => c.Name);
        Assert.True(compared["title"].Matches && compared["settings"].Matches && compared["minigame"].Matches, string.Join('\n', compared.Values));
        foreach (string drifted in new[] { "floor", "floor-2" })
        {
            ScreenComparison c = compared[drifted];
            Assert.False(c.Matches, c.ToString());
            Assert.True(File.Exists(c.DiffImage), c.ToString());
            // The hint's line at the bottom, in magenta on the dimmed golden.
            var diff = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(c.DiffImage!), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.True(Enumerable.Range(380, 300).Any(x => IsMagenta(diff, x, 696)), c.ToString());
            Assert.False(IsMagenta(diff, 180, 40), "the day's header did not change");
        }
    }

    private static bool IsMagenta(StbImageSharp.ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return img.Data[i] == 255 && img.Data[i + 1] == 0 && img.Data[i + 2] == 255;
    }
}
