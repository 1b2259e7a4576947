/*
 * Replays a four-frame recording in a headless host and checks the verdict SessionSummary.Build
 * gives on it. Each theory row makes the replayed game show its screen in a chosen frame and
 * publish a chosen end state, so that just one of the two differs, or neither. The summary takes
 * the replay's side from SessionScreens.For(host.World) and the recorded side from the playback,
 * so it is built after Run, while the host is alive.
 */
using System.Text.Json.Nodes;
using Crema.Hosting;
using Vo.Replay;

namespace VoCafe.Tests.replay;

/// <summary>A replay's summary against its recording: the screens with their frames, then the end state.</summary>
public sealed class SessionSummaryTests
{
    private const string Header = """{"format":"crema-session","version":1,"start":0,"seed":3,"width":64,"height":64}""";

    // A recording of four frames that showed "title" in frame 2 and published {"coins":5} in frame 3.
    private static SessionPlayback Recording() => SessionPlayback.Parse(
    [
        Header,
        """{"f":1,"t":0.1}""",
        """{"f":2,"t":0.2,"ch":{"screen":["title"]}}""",
        """{"f":3,"t":0.3,"ch":{"state":[{"coins":5}]}}""",
        """{"f":4,"t":0.4}""",
    ], "test");

    [Theory]
    [InlineData(2, "{\"coins\":5}", null)]
    [InlineData(3, "{\"coins\":5}", "screen 1: the recording showed title in frame 2, the replay title in frame 3")]
    [InlineData(0, "{\"coins\":5}", "screen 1: the recording showed title in frame 2, the replay nothing")]
    [InlineData(2, "{\"coins\":6}", "end state: the recording ended with {\"coins\":5}, the replay with {\"coins\":6}")]
    public void A_replay_matches_only_with_the_same_screens_in_the_same_frames_and_the_same_end(int titleFrame, string state, string? drift)
    {
        SessionPlayback playback = Recording();
        using var host = new GameHost(new NullBackend(64, 64), GameHostOptions.Manual with { Playback = playback });
        // The handler stands in for the game and must be attached before Run. With titleFrame 2 it
        // repeats the recording, with 3 the title comes one frame late, and with 0 no frame
        // matches, so the replay shows nothing.
        host.World.EarlyUpdate += () =>
        {
            if (host.World.Timing.FrameCount == titleFrame)
            {
                SessionScreens.Shown("title");
            }
            if (host.World.Timing.FrameCount == 3)
            {
                SessionScreens.PublishState(state);
            }
        };

        int frames = host.Run();
        JsonObject summary = SessionSummary.Build("replay", frames, SessionScreens.For(host.World), playback);

        Assert.Equal(4, frames);
        Assert.Equal(drift is null, (bool?)summary["matches"]);
        Assert.Equal(drift, (string?)summary["drift"]);
        Assert.Equal("[\"title\"]", summary["recorded"]!["screens"]!.ToJsonString());
    }
}
