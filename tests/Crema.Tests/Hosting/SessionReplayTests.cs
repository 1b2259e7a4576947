/*
 * Records a run of a headless GameHost to a session file, plays that file on a second host and
 * compares what the two saw. Record feeds events through a callback, then runs one frame, and
 * collects Observe strings from EarlyUpdate. Replay rebuilds a host from the file's header and
 * collects the same strings, so the main check is that two lists are equal. Play is the shared
 * input script. Other tests damage the file, throw in mid-frame or read the clock.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Crema.Hosting;
using Crema.Input;

namespace Crema.Tests.Hosting;

/// <summary>A session recorded from platform events on one host and played on a fresh one: the
/// same clock readings, the same input state frame for frame, the channel items in their frames.</summary>
public sealed class SessionReplayTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    // What the game could see each frame: time, keys, pointer and typed text.
    private static string Observe(GameHost host)
    {
        // Draws a number from the world's random generator, so a call changes later draws:
        // recording and replay must call this equally often. The R format keeps the digits needed
        // to tell two close clock readings apart.
        InputSystem i = host.Input;
        return $"{host.World.Timing.FrameCount} t={host.World.Timing.UnscaledTime:R} dt={host.World.Timing.DeltaTime:R} " +
            $"enter={i.GetKey(Key.Enter)}/{i.GetKeyDown(Key.Enter)} btn={i.GetPointerButton(0)}/{i.GetPointerButtonDown(0)} " +
            $"at={i.PointerPosition} wheel={i.Scroll} text='{new string(i.TypedText.ToArray())}' rnd={GameRandom.For(host.World).Next(1000)} focus={host.HasFocus}";
    }

    /// <summary>
    /// Disposes the recorder and then the host on return, so the caller gets a file that is no
    /// longer being written. The list is filled by the EarlyUpdate handler while the frames run.
    /// </summary>
    private (List<string> Seen, string Path) Record(Action<int, NullBackend, SessionRecorder> perFrame, int frames, FramePacing pacing)
    {
        string path = folder.File("session.jsonl");
        var seen = new List<string>();
        var backend = new NullBackend(640, 360);
        using var host = new GameHost(backend, new GameHostOptions(pacing, InlineWorkRunner.Instance) { SteadyClock = true });
        GameRandom.Reseed(host.World, 1234);
        using SessionRecorder recorder = SessionRecorder.Start(host, path, new JsonObject { ["note"] = "test" });
        host.World.EarlyUpdate += () => seen.Add(Observe(host));
        for (int f = 1; f <= frames; f++)
        {
            // Events go in before the frame runs, so what frame f gets here shows in entry f - 1
            // of the list.
            perFrame(f, backend, recorder);
            if (pacing == FramePacing.Manual)
            {
                // Uneven frames, as a loaded machine has them.
                host.ManualClock!.Advance(0.01 * f);
            }
            host.Run(1);
        }
        return (seen, path);
    }

    /// <summary>
    /// Paced manually even for a recording made in real time. Nothing here advances the clock, so
    /// the times have to come from the playback.
    /// </summary>
    private static List<string> Replay(string path, Action<SessionPlayback>? perFrame = null)
    {
        SessionPlayback playback = SessionPlayback.Load(path);
        var seen = new List<string>();
        var backend = new NullBackend(playback.Header.Width, playback.Header.Height);
        using var host = new GameHost(backend, new GameHostOptions(FramePacing.Manual, InlineWorkRunner.Instance) { Playback = playback });
        GameRandom.Reseed(host.World, playback.Header.Seed);
        host.World.EarlyUpdate += () =>
        {
            seen.Add(Observe(host));
            perFrame?.Invoke(playback);
        };
        // Input reaching the window during a replay is not the player's: it is ignored.
        backend.Input.KeyDown(Key.Enter);
        // Without a frame count the run ends by itself when the playback is through. Had the key
        // above got in, frame 1 would show Enter held where the recording shows it up.
        host.Run();
        Assert.True(playback.Ended);
        return seen;
    }

    /// <summary>
    /// Frames not listed get no events, so idle frames are recorded too. 1f / 3f has no short exact
    /// decimal and é is outside ASCII, so rounding or a wrong encoding would make the strings
    /// differ.
    /// </summary>
    private static void Play(int frame, NullBackend b, SessionRecorder r)
    {
        switch (frame)
        {
            case 2:
                b.Input.KeyTap(Key.Enter);
                break;
            case 3:
                b.Input.Type("hé");
                b.Input.QuickClick(new Vector2(10.25f, 20.5f));
                b.Input.Wheel(new Vector2(0, -1.5f));
                break;
            case 4:
                b.HasFocus = false;
                r.Add("net", new JsonObject { ["frame"] = "aGk=" });
                r.Add("net", 1);
                break;
            case 6:
                b.HasFocus = true;
                b.Input.Move(new Vector2(1f / 3f, 7));
                break;
        }
    }

    [Theory]
    [InlineData(FramePacing.Manual)]
    [InlineData(FramePacing.RealTime)]
    public void A_replay_sees_what_the_recorded_run_saw_frame_for_frame(FramePacing pacing)
    {
        (List<string> recorded, string path) = Record(Play, 8, pacing);

        List<string> replayed = Replay(path);

        Assert.Equal(recorded, replayed);
        // Entry 1 is frame 2. These checks prove that the events reached the recorded run: two
        // lists without input would be equal too.
        Assert.Contains("enter=True/True", recorded[1]);
        Assert.Contains("text='hé'", recorded[2]);
        Assert.Contains("btn=True/True", recorded[2]);
        Assert.Contains("focus=False", recorded[3]);
    }

    [Fact]
    public void A_frame_that_throws_is_still_recorded_and_replays_throwing()
    {
        string path = folder.File("throws.jsonl");
        var recorded = new List<string>();
        var backend = new NullBackend();
        using (var host = new GameHost(backend, GameHostOptions.Manual))
        {
            using SessionRecorder recorder = SessionRecorder.Start(host, path);
            var main = new Node("Main").AddComponent<Crema.Tests.Core.Recorder>();
            main.OnUpdateHook = _ =>
            {
                // Noted before the throw, so frame 2 has its entry. Enter is down in frames 1 and
                // 2 and up in 3 and 4, so a release queued after the broken frame must replay as
                // well.
                recorded.Add(Observe(host));
                if (host.World.Timing.FrameCount == 2)
                {
                    throw new InvalidOperationException("a broken frame");
                }
            };
            backend.Input.KeyDown(Key.Enter);
            host.Run(2);
            backend.Input.KeyUp(Key.Enter);
            host.Run(2);
            Assert.Equal(4, recorder.FramesWritten);
        }
        var replayed = new List<string>();
        SessionPlayback playback = SessionPlayback.Load(path);
        using (var host = new GameHost(new NullBackend(), GameHostOptions.Manual with { Playback = playback }))
        {
            var main = new Node("Main").AddComponent<Crema.Tests.Core.Recorder>();
            // This hook only observes and does not throw; the lists match if the broken frame's
            // input and time were written.
            main.OnUpdateHook = _ => replayed.Add(Observe(host));
            Assert.Equal(4, host.Run());
        }
        Assert.Equal(recorded, replayed);
    }

    [Fact]
    public void Channel_items_come_back_in_their_frame_once()
    {
        (_, string path) = Record(Play, 6, FramePacing.Manual);
        var got = new List<string>();

        Replay(path, p =>
        {
            foreach (JsonNode? item in p.Take("net"))
            {
                got.Add($"{p.Current!.Index}:{item?.ToJsonString()}");
            }
            // Take hands items over once: a second call in the same frame finds nothing.
            Assert.Empty(p.Take("net"));
        });

        Assert.Equal(["4:{\"frame\":\"aGk=\"}", "4:1"], got);
        SessionHeader header = SessionPlayback.Load(path).Header;
        Assert.Equal((1234, 640, 360, "test"), (header.Seed, header.Width, header.Height, (string?)header.App!["note"]));
    }

    [Fact]
    public void A_file_cut_off_mid_line_replays_its_finished_frames()
    {
        (List<string> recorded, string path) = Record(Play, 5, FramePacing.Manual);
        string text = File.ReadAllText(path);
        // Finds the line break before the last line and keeps 12 characters from there: the break
        // itself and 11 characters of frame 5, which is then unfinished JSON.
        File.WriteAllText(path, text[..(text.TrimEnd('\n').LastIndexOf('\n') + 12)]);

        List<string> replayed = Replay(path);

        Assert.Equal(recorded.Take(4), replayed);
    }

    [Theory]
    [InlineData("", "empty, not a session file")]
    [InlineData("{\"format\":\"other\",\"version\":1}", "not a session file (format 'other'")]
    [InlineData("{\"format\":\"crema-session\",\"version\":9,\"start\":0,\"seed\":1,\"width\":1,\"height\":1}", "version 9 is not readable here")]
    [InlineData("{\"format\":\"crema-session\",\"version\":1,\"start\":0,\"seed\":1,\"width\":1,\"height\":1}\n{\"f\":1,\"t\":0,\"in\":[[\"k\",\"NoSuchKey\",1]]}\n{\"f\":2,\"t\":0}", "line 2: unknown key 'NoSuchKey'")]
    [InlineData("{\"format\":\"crema-session\",\"version\":1,\"start\":0,\"seed\":1,\"width\":1,\"height\":1}\n{\"f\":2,\"t\":0}\n{\"f\":2,\"t\":0}", "line 3: frame 2 does not follow frame 2")]
    [InlineData("{\"format\":\"crema-session\",\"version\":1,\"start\":0,\"width\":1,\"height\":1}", "line 1: 'seed' is missing")]
    public void A_bad_session_file_is_refused_with_the_line_and_the_reason(string text, string reason)
    {
        string path = folder.File("bad.jsonl");
        File.WriteAllText(path, text);

        FormatException e = Assert.Throws<FormatException>(() => SessionPlayback.Load(path));

        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_steady_clock_holds_still_within_a_frame()
    {
        using var host = new GameHost(new NullBackend(), GameHostOptions.RealTime with { SteadyClock = true });
        var readings = new List<(double Early, double Late)>();
        double early = 0;
        host.World.EarlyUpdate += () => early = host.Clock.CurrentTime;
        host.World.FrameEnded += () =>
        {
            // The sleep moves real time on, so a clock read live would give a later value than at
            // EarlyUpdate and fail the exact comparison.
            Thread.Sleep(3);
            readings.Add((early, host.Clock.CurrentTime));
        };

        host.Run(3);

        Assert.All(readings, r => Assert.Equal(r.Early, r.Late));
        Assert.True(readings[2].Early > readings[0].Early, "real time still moves between frames");
    }
}
