/*
 * Plays keyframe clips on a node tree under a headless host whose clock moves only when a test
 * calls Step. The constructor prepares a cup with a child lid, writes a clip to a temporary
 * resource folder, loads it through the resource store and registers it as "Bob". Tests then start
 * a state, step the time and read the lid's position, the cup's alpha and the list of reported
 * events. Some call Sample instead, which applies the pose at the state's current time without
 * moving the clock.
 */
using System.Numerics;
using Crema.Animations;
using Crema.Hosting;
using Crema.Resources;
using Crema.UI;

namespace Crema.Tests.Animations;

/// <summary>Legacy animation: clips read from JSON assets, played with wrap modes, events, rewind and sampling.</summary>
public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// The lid rises from 0 to 10 in the first second and is back at 0 after two, while alpha
    /// climbs from 0 to 1. The curve without a path acts on the node that carries the animation.
    /// Keys appear both as pairs and as objects, so both spellings are read.
    /// </summary>
    private const string Bob = """
        { "wrapMode": "Once",
          "curves": [
            { "path": "Lid", "property": "localPosition.y", "keys": [[0, 0], [1, 10], [2, 0]] },
            { "property": "alpha", "keys": [{ "time": 0, "value": 0 }, { "time": 2, "value": 1 }] }
          ],
          "events": [ { "time": 1, "name": "Top" } ] }
        """;

    private readonly HeadlessHost host = new();
    private readonly TempResources files = new();
    private readonly Node cup = new("Cup");
    private readonly Node lid;
    private readonly Animation anim;
    private readonly List<string> events = new();

    public AnimationTests()
    {
        // The tests take steps of up to a second; the raised limit keeps them from being cut
        // short.
        host.World.Timing.MaximumDeltaTime = 10f;
        // The name has to match the "Lid" path in the clips, which is resolved below the cup.
        lid = new Node("Lid", cup.Transform);
        cup.AddComponent<CanvasGroup>();
        files.Write("Anim/Bob.anim.json", Bob);
        // The file and the store must be in place before Clip() can load anything, so AddClip
        // comes last.
        host.World.SetService(new ResourceStore(host.World, files.Root));
        anim = cup.AddComponent<Animation>();
        // Playback starts only when a test asks for it, which keeps the expected times exact.
        anim.PlayAutomatically = false;
        anim.onEvent = (_, name) => events.Add(name);
        anim.AddClip(Clip(), "Bob");
    }

    public void Dispose()
    {
        host.Dispose();
        files.Dispose();
    }

    private AnimationClip Clip() => BuiltinResources.Load<AnimationClip>("Anim/Bob")!;

    private float LidY => lid.Transform.LocalPosition.Y;

    [Fact]
    public void A_clip_asset_reads_its_curves_length_and_events()
    {
        AnimationClip clip = Clip();
        Assert.Equal("Bob", clip.Name);
        Assert.Equal(2f, clip.Length);
        Assert.Equal(2, clip.Curves.Count);
        Assert.Equal([new ClipEvent(1f, "Top")], clip.Events);
        // Keys without tangents are joined by straight lines.
        Assert.Equal(5f, clip.Curves[0].Curve.Evaluate(0.5f), 4);
    }

    [Fact]
    public void Playing_once_moves_the_nodes_reports_the_event_and_holds_the_last_pose()
    {
        Assert.True(anim.Play("Bob"));
        // At 0.5 s the lid is halfway to 10 and alpha is a quarter of the way through its 2 s.
        host.Step(0.5);
        Assert.Equal(5f, LidY, 3);
        Assert.Equal(0.25f, cup.GetComponent<CanvasGroup>()!.Alpha, 3);
        // This step goes from 0.5 s to 1.5 s and so passes the event at 1 s without landing on it.
        host.Step(1.0);
        Assert.Equal(["Top"], events);
        host.Step(1.0);
        Assert.False(anim.IsPlaying);
        // The state's time returns to 0 at the end, yet the nodes keep the final pose: alpha stays
        // at 1.
        Assert.Equal(0f, anim["Bob"]!.Time);
        Assert.Equal(1f, cup.GetComponent<CanvasGroup>()!.Alpha, 3);
        host.Step(1.0);
        Assert.Equal(["Top"], events);
    }

    /// <summary>
    /// For the 2 s clip, Loop turns 2.5 into 0.5, and PingPong turns 2.5 into 1.5 and 3.5 into 0.5,
    /// all at height 5. ClampForever and Once both rest at 0, but only ClampForever still counts as
    /// playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 2.5, 5f, true)]
    [InlineData(WrapMode.PingPong, 2.5, 5f, true)]
    [InlineData(WrapMode.PingPong, 3.5, 5f, true)]
    [InlineData(WrapMode.ClampForever, 3.0, 0f, true)]
    [InlineData(WrapMode.Once, 3.0, 0f, false)]
    public void Wrap_modes_decide_what_happens_past_the_end(WrapMode mode, double at, float expectedY, bool stillPlaying)
    {
        anim["Bob"]!.WrapMode = mode;
        anim.Play("Bob");
        for (double t = 0; t < at - 1e-9; t += 0.25)
        {
            host.Step(0.25);
        }
        Assert.Equal(expectedY, LidY, 3);
        Assert.Equal(stillPlaying, anim.IsPlaying);
    }

    [Fact]
    public void A_looping_state_reports_its_event_once_per_run()
    {
        anim["Bob"]!.WrapMode = WrapMode.Loop;
        anim.Play("Bob");
        // 24 steps of 0.25 s make 6 s, three runs of the 2 s clip.
        for (int i = 0; i < 24; i++)
        {
            host.Step(0.25);
        }
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void Backward_play_from_the_end_and_rewind_and_sample()
    {
        AnimationState s = anim["Bob"]!;
        s.Speed = -1f;
        anim.Play("Bob");
        // The time is set after Play, so that backward play starts from the end.
        s.Time = s.Length;
        anim.Sample();
        Assert.Equal(0f, LidY, 3);
        // Half a second backwards from 2 s is 1.5 s, where the lid is at 5 again.
        host.Step(0.5);
        Assert.Equal(5f, LidY, 3);
        anim.Rewind("Bob");
        s.Speed = 1f;
        anim.Sample();
        Assert.Equal(0f, LidY, 3);
        s.Time = 1f;
        anim.Sample();
        Assert.Equal(10f, LidY, 3);
        // Stop resets the time but does not restore the pose, so the lid stays at 10.
        anim.Stop();
        Assert.Equal(0f, s.Time);
        Assert.Equal(10f, LidY, 3);
    }

    [Fact]
    public void A_faster_frame_rate_plays_faster_and_another_play_stops_the_first_state()
    {
        AnimationClip clip = Clip();
        var second = new AnimationClip("Other");
        second.SetCurve("Lid", AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0, 1, 1, 3));
        anim.AddClip(second, "Other");
        // Changing this clip affects the registered state because loading hands back the same
        // object the constructor added. At double rate, a step of 0.25 s reaches clip time 0.5.
        clip.FrameRate = clip.AuthoredFrameRate * 2f;
        anim.Play("Bob");
        host.Step(0.25);
        Assert.Equal(5f, LidY, 3);
        anim.Play("Other");
        Assert.False(anim.IsPlayingState("Bob"));
        host.Step(0.5);
        Assert.Equal(2f, lid.Transform.LocalScale.X, 3);
        Assert.Equal(["Bob", "Other"], anim.States.Select(s => s.Name));
    }

    /// <summary>
    /// Each row breaks one thing, and the message has to lead to the exact element, such as
    /// curves[0].keys[0].
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "a clip is a JSON object")]
    [InlineData("{ \"curves\": [ { \"property\": \"spin\", \"keys\": [[0, 0]] } ] }", "curves[0]: \"property\" must be one of")]
    [InlineData("{ \"curves\": [ { \"property\": \"alpha\", \"keys\": [[0]] } ] }", "curves[0].keys[0]: a key is")]
    [InlineData("{ \"wrapMode\": \"Forever\" }", "wrapMode must be one of")]
    [InlineData("{ \"events\": [ { \"time\": 1 } ] }", "events[0]: an event needs")]
    public void A_broken_clip_names_the_file_and_the_place(string json, string problem)
    {
        var e = Assert.Throws<FormatException>(() => AnimationClipReader.Read(json, "x", "Anim/x.anim.json"));
        Assert.StartsWith("Anim/x.anim.json: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void The_active_flag_and_colours_follow_their_curves()
    {
        var clip = new AnimationClip("Blink");
        clip.SetCurve("Lid", AnimatedProperty.Active, new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 0)));
        var canvas = new Node("c");
        canvas.AddComponent<Canvas>();
        var icon = new Node("Icon", canvas.Transform);
        icon.AddComponent<Image>();
        // A second animation on a separate tree shows that one host step drives both.
        var a2 = canvas.AddComponent<Animation>();
        var fade = new AnimationClip("Fade");
        fade.SetCurve("Icon", AnimatedProperty.ColorA, AnimationCurve.Linear(0, 1, 1, 0));
        a2.AddClip(fade, "Fade");
        anim.AddClip(clip, "Blink");
        anim.Play("Blink");
        a2.Play("Fade");
        host.Step(0.75);
        Assert.False(lid.ActiveSelf);
        Assert.Equal(0.25f, icon.GetComponent<Image>()!.Color.A, 3);
        // Blink has no position curve, so the lid must not move although Bob is registered too.
        Assert.Equal(Vector3.Zero, lid.Transform.LocalPosition);
    }
}
