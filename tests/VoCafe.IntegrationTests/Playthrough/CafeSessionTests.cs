using System.Text.Json.Nodes;
using VoCafe.Testing;

namespace VoCafe.IntegrationTests.Playthrough;

/// <summary>
/// The kept playthrough of the café: launch (the built-in resources path, no download), the
/// settings window, the login through the SDK bridge and the game server, Open, a guest seated,
/// the order taken, the drink ground and drawn, the score and its coins, back at the title —
/// replayed from its recording with no network, headless and in a window, to the same day total,
/// coins and served guests, every screen held against its golden.
/// </summary>
public sealed class CafeSessionTests
{
    private static readonly string[] Screens = ["title", "settings", "title-2", "floor", "order", "minigame", "score", "floor-2", "title-3"];

    [Fact]
    public async Task The_kept_cafe_session_replays_to_the_same_day_headless_and_in_a_window()
    {
        string session = SessionReplays.KeptSession("cafe");

        SessionReplays.Replay headless = await SessionReplays.RunAsync(session, null);
        Assert.True(headless.Process.ExitCode == 0 && (bool?)headless.Summary["matches"] == true, headless.ToString());
        Assert.Equal(Screens, headless.Screens);
        // Day 1 of the server's plan (four guests): the first one served a cappuccino scored 24, worth 3 coins.
        JsonNode state = headless.Summary["state"]!;
        Assert.Equal("""{"day":1,"guests":4,"lastCoins":3,"lastScore":24,"served":1,"total":3}""", state.ToJsonString());

        using XvfbServer xvfb = await XvfbServer.StartAsync();
        SessionReplays.Replay window = await SessionReplays.RunAsync(session, xvfb);
        Assert.True(window.Process.ExitCode == 0 && (bool?)window.Summary["matches"] == true, window.ToString());
        Assert.True(JsonNode.DeepEquals(state, window.Summary["state"]), window.ToString());
        SessionReplays.AssertScreensMatch(window.Shots, SessionReplays.Goldens("cafe"));
    }

    // Re-records the kept café session against the sample game server and keeps its screens as the
    // goldens: run it on purpose (the test runner's explicit option), look at every golden, commit together.
    [Fact(Explicit = true)]
    public async Task Record_the_kept_cafe_session()
    {
        await using var server = new GameServer.GameServer(new GameServer.GameServerOptions { Port = 0 }) { Log = _ => { } };
        server.Start();
        using XvfbServer xvfb = await XvfbServer.StartAsync();
        await SessionReplays.RecordAsync(xvfb, SessionReplays.KeptSession("cafe"), CafeSessionDriver.PlayAsync,
            ["--set", $"GameServerAddress=127.0.0.1:{server.Port}"]);
        SessionReplays.Replay window = await SessionReplays.RunAsync(SessionReplays.KeptSession("cafe"), xvfb);
        Assert.True(window.Process.ExitCode == 0, window.ToString());
        SessionReplays.KeepAsGoldens("cafe", window.Shots);
    }
}
