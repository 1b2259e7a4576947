/*
 * Exercises the tween library through its public calls: value tweens, loops, sequences, kills,
 * time scales, Euler angles, UI properties, typed text and easing. Tests that play something
 * create tweens first, then call Step, which advances the headless world one frame at a time, and
 * read the result from a local, a node or the value field. That field is the target of the tweens
 * made by the Float helper. Tests of pure functions, such as EaseFunctions and TextTweener.Typed,
 * call them directly without stepping.
 */
using System.Numerics;
using Crema.Animations;
using Crema.Hosting;
using Crema.Tweening;
using Crema.UI;

namespace Crema.Tests.Tweening;

/// <summary>Tweens on the manual clock: each test steps time and reads values.</summary>
public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Starts at 0 in each test, because xUnit creates a new instance of the class per test case.
    /// </summary>
    private float value;

    // Steps of half a second are more than the engine accepts for one frame by default.
    public TweenTests() => host.World.Timing.MaximumDeltaTime = 10f;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The count gives separate frames, not one long one: Step(0.25, 4) runs four updates, so
    /// callbacks and loop ends fall in the frames where they belong.
    /// </summary>
    private void Step(double seconds, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            host.Step(seconds);
        }
    }

    private Tweener<float> Float(float end, float duration) => Tweens.To(() => value, v => value = v, end, duration);

    [Fact]
    public void A_tween_moves_its_value_over_time_and_completes_once()
    {
        var events = new List<string>();
        Tweener<float> t = Float(10f, 1f);
        t.SetEase(Ease.Linear);
        t.OnStart = () => events.Add("start");
        t.OnComplete = () => events.Add("complete");
        t.OnKill = () => events.Add("kill");
        var seen = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            Step(0.25);
            seen.Add(value);
        }
        // Four quarter-second steps reach 10; the fifth shows that a finished tween leaves the
        // value alone.
        Assert.Equal([2.5f, 5f, 7.5f, 10f, 10f], seen, new Near(1e-4f));
        // Completion is followed by the kill callback, so OnKill also runs for a tween that ends
        // by itself.
        Assert.Equal(["start", "complete", "kill"], events);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_has_passed()
    {
        Tweener<float> t = Float(10f, 1f);
        t.SetEase(Ease.Linear).SetDelay(0.5f);
        Step(0.25);
        Assert.Equal(0f, value);
        // Changed while the delay is still running. The start must be read as 4 at 0.5 s, so half
        // of the remaining way to 10 gives 7.
        value = 4f;
        Step(0.25);
        Step(0.5);
        Assert.Equal(4f, t.StartValue);
        Assert.Equal(7f, value, 4);
    }

    [Fact]
    public void Goto_shows_the_same_as_playing_there()
    {
        Tweener<float> t = Float(1f, 2f);
        t.SetLoops(3, LoopType.Yoyo);
        Step(0.1, 25);
        float played = value;
        // At 2.5 s the tween is half a second into its second loop, on the way back, so the jump
        // has to handle the yoyo direction as well as the position.
        t.Goto(0.1 * 25);
        Assert.Equal(played, value, 5);
        t.Goto(0.5);
        // No ease was set, so this also pins OutQuad as the default: 0.5 s of 2 s is 0.25, which
        // eases to 0.4375.
        Assert.Equal(EaseFunctions.Evaluate(Ease.OutQuad, 0.25f), value, 5);
    }

    [Fact]
    public void A_new_tween_on_the_same_member_replaces_the_old_and_other_members_stay()
    {
        var node = new Node("n");
        var events = new List<string>();
        Tweener<Vector3> first = node.Transform.LocalMoveTo(new Vector3(10, 0, 0), 1f);
        first.OnKill = () => events.Add("first killed");
        first.OnComplete = () => events.Add("first completed");
        Tweener<Vector3> scale = node.Transform.ScaleTo(5f, 1f);
        Step(0.5);
        Tweener<Vector3> second = node.Transform.LocalMoveTo(new Vector3(0, 8, 0), 1f);
        second.SetEase(Ease.Linear);
        // Checked before any further step: the old tween is killed as soon as the new one is
        // created, and without OnComplete.
        Assert.Equal(["first killed"], events);
        Assert.False(first.IsActive);
        Assert.True(scale.IsActive);
        float xWhenReplaced = node.Transform.LocalPosition.X;
        Step(0.5);
        // The new tween starts from where the old one stopped and heads for X = 0, so halfway
        // through it half of that X is left.
        Assert.Equal(xWhenReplaced * 0.5f, node.Transform.LocalPosition.X, 3);
        Step(0.5, 2);
        Assert.Equal(new Vector3(0, 8, 0), node.Transform.LocalPosition);
        Assert.Equal(new Vector3(5f), node.Transform.LocalScale);
    }

    /// <summary>
    /// Columns are the way of killing, whether to complete, and the expected a and b. After 0.1 s
    /// of a 1 s linear tween, a is 1 and b is 2. The b column is not compared in the id rows, where
    /// the second tween plays on.
    /// </summary>
    public static TheoryData<string, bool, float, float> Kills => new()
    {
        { "target", false, 1f, 2f },
        { "target", true, 10f, 20f },
        { "id", false, 1f, 0f },
        { "id", true, 10f, 0f },
        { "all", false, 1f, 2f },
        { "all", true, 10f, 20f },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void Kill_by_target_id_or_all_stops_where_it_is_or_jumps_to_the_end(string by, bool complete, float aAfter, float bAfter)
    {
        object owner = new();
        float a = 0f, b = 0f;
        var completed = new List<string>();
        Tween ta = Tweens.To(() => a, v => a = v, 10f, 1f).SetEase(Ease.Linear).SetId("hud");
        ta.Target = owner;
        ta.OnComplete = () => completed.Add("a");
        Tween tb = Tweens.To(() => b, v => b = v, 20f, 1f).SetEase(Ease.Linear);
        tb.Target = owner;
        tb.OnComplete = () => completed.Add("b");
        Step(0.1);
        int killed = by switch
        {
            "target" => Tweens.Kill(owner, complete),
            "id" => Tweens.KillById("hud", complete),
            _ => Tweens.KillAll(complete),
        };
        if (by == "id")
        {
            b = 0f;
        }
        // A further frame after the kill shows that the stopped tweens no longer write their
        // values.
        Step(0.1);
        Assert.Equal(by == "id" ? 1 : 2, killed);
        Assert.Equal(aAfter, MathF.Round(a * 100f) / 100f);
        if (by != "id")
        {
            Assert.Equal(bAfter, MathF.Round(b * 100f) / 100f);
        }
        // OnComplete must run when a kill completes the tween, and must not run when it just stops
        // it.
        Assert.Equal(complete, completed.Contains("a"));
        Assert.False(ta.IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_callback_that_kills_every_tween_mid_frame_leaves_the_frame_running(bool complete)
    {
        float a = 0f, b = 0f, c = 0f;
        Tween first = Tweens.To(() => a, v => a = v, 10f, 0.1f).SetEase(Ease.Linear);
        Tween second = Tweens.To(() => b, v => b = v, 10f, 1f).SetEase(Ease.Linear);
        Tween third = Tweens.To(() => c, v => c = v, 10f, 1f).SetEase(Ease.Linear);
        // The first tween ends in the middle of the coming frame, so its callback empties the set
        // of playing tweens while the runner is still going through them.
        first.OnComplete = () => Tweens.KillAll(complete);
        Step(0.5);
        Assert.Equal(10f, a);
        // Without completion b and c stay at 0, which means the later tweens had not moved yet
        // when the first one's callback killed them.
        Assert.Equal(complete ? 10f : 0f, b);
        Assert.Equal(complete ? 10f : 0f, c);
        Assert.False(second.IsActive || third.IsActive);
        Assert.Equal(0, Tweens.PlayingCount);
        // Playing one more tween shows that the runner still accepts and advances tweens after the
        // mass kill.
        Tween next = Float(1f, 1f).SetEase(Ease.Linear);
        Step(0.5);
        Assert.Equal(0.5f, value, 1e-4f);
        Assert.True(next.IsActive);
    }

    [Fact]
    public void A_tween_that_throws_is_killed_with_a_log_line_and_the_others_play_on()
    {
        using var log = new LogCapture();
        float a = 0f, c = 0f;
        Tween first = Tweens.To(() => a, v => a = v, 10f, 1f).SetEase(Ease.Linear);
        // Placed between two healthy tweens, so that both the one before and the one after it are
        // shown to survive the exception.
        Tween broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("bad setter"), 10f, 1f);
        Tween last = Tweens.To(() => c, v => c = v, 10f, 1f).SetEase(Ease.Linear);
        Step(0.5);
        Assert.Equal([5f, 5f], new[] { a, c }, new Near(1e-4f));
        Assert.False(broken.IsActive);
        Assert.True(first.IsActive && last.IsActive);
        Assert.Contains(log.Of(Crema.Diagnostics.LogSeverity.Error), l => l.Contains("failed and was killed", StringComparison.Ordinal));
        Step(0.25);
        Assert.Equal(7.5f, c, 1e-4f);
    }

    /// <summary>
    /// Each loop goes from 0 to 10 in one second, twice. At 1.25 s Yoyo has come back a quarter of
    /// the way, to 7.5; at 1.5 s Incremental adds half of a second 10 to the first, giving 15. At
    /// exactly 2.0 s the value rests on the end of the last loop: 10, 0 or 20.
    /// </summary>
    public static TheoryData<LoopType, double, float> LoopSamples => new()
    {
        { LoopType.Restart, 0.5, 5f },
        { LoopType.Restart, 1.5, 5f },
        { LoopType.Restart, 2.0, 10f },
        { LoopType.Yoyo, 0.5, 5f },
        { LoopType.Yoyo, 1.25, 7.5f },
        { LoopType.Yoyo, 2.0, 0f },
        { LoopType.Incremental, 1.5, 15f },
        { LoopType.Incremental, 2.0, 20f },
    };

    [Theory]
    [MemberData(nameof(LoopSamples))]
    public void Loops_restart_bounce_or_add_up(LoopType type, double at, float expected)
    {
        int steps = 0;
        Tweener<float> t = Float(10f, 1f);
        t.SetEase(Ease.Linear).SetLoops(2, type);
        t.OnStepComplete = () => steps++;
        // The sample times are multiples of 0.25 s, so the rounded count lands on them exactly.
        Step(0.25, (int)Math.Round(at / 0.25));
        Assert.Equal(expected, value, 3);
        // Completed loops equal whole seconds, and the last loop counts too: 2.0 s gives two step
        // callbacks.
        Assert.Equal((int)Math.Floor(at), steps);
        Assert.Equal(at >= 2.0, !t.IsActive);
    }

    [Fact]
    public void Endless_loops_never_complete_and_count_each_loop()
    {
        int steps = 0;
        Tweener<float> t = Float(1f, 0.5f);
        t.SetLoops(-1, LoopType.Yoyo);
        t.OnStepComplete = () => steps++;
        Step(0.25, 40);
        Assert.True(t.IsActive);
        // 40 steps of 0.25 s make 10 s, which is 20 loops of half a second.
        Assert.Equal(20, steps);
        Assert.True(double.IsPositiveInfinity(t.FullDuration));
    }

    [Fact]
    public void A_sequence_appends_joins_inserts_and_waits()
    {
        var node = new Node("n");
        var events = new List<string>();
        Sequence s = Tweens.Sequence();
        // The timeline is: X to 10 and scale from 0 to 1 s, a pause until 1.5 s, X back to 0 until
        // 2.5 s, the float from 0.5 to 1 s and the callback at 1.2 s. Join starts with the last
        // appended tween, while Insert takes an absolute time and does not move the end.
        s.Append(node.Transform.LocalMoveXTo(10f, 1f).SetEase(Ease.Linear))
            .Join(node.Transform.ScaleTo(2f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Append(node.Transform.LocalMoveXTo(0f, 1f).SetEase(Ease.Linear))
            .Insert(0.5f, Float(1f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(1.2f, () => events.Add("at 1.2"));
        s.OnComplete = () => events.Add("done");
        Assert.Equal(2.5f, s.Duration);
        // Only the sequence itself counts as playing; the tweens inside it are driven by it and
        // not by the runner.
        Assert.Equal(0, Tweens.PlayingCount - 1);
        Step(0.5);
        Assert.Equal(5f, node.Transform.LocalPosition.X, 3);
        Assert.Equal(1.5f, node.Transform.LocalScale.Y, 3);
        Assert.Equal(0f, value);
        Step(0.5);
        Assert.Equal(10f, node.Transform.LocalPosition.X, 3);
        Assert.Equal(1f, value, 3);
        Step(0.5);
        Assert.Equal(["at 1.2"], events);
        Assert.Equal(10f, node.Transform.LocalPosition.X, 3);
        Step(0.5);
        // Halfway back from 10. The second X tween must read its start when its turn comes: at
        // creation X was still 0, and it would then have stayed at 0.
        Assert.Equal(5f, node.Transform.LocalPosition.X, 3);
        Step(0.5, 2);
        Assert.Equal(0f, node.Transform.LocalPosition.X, 3);
        Assert.Equal(["at 1.2", "done"], events);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_tweens_back_in_reverse_order()
    {
        var node = new Node("n");
        Sequence s = Tweens.Sequence();
        s.Append(node.Transform.LocalMoveXTo(10f, 1f).SetEase(Ease.Linear))
            .Append(node.Transform.LocalMoveXTo(20f, 1f).SetEase(Ease.Linear));
        s.SetLoops(2, LoopType.Yoyo);
        Step(0.25, 6);
        // One pass lasts 2 s, so 1.5 s is halfway through the second tween, between 10 and 20.
        Assert.Equal(15f, node.Transform.LocalPosition.X, 3);
        Step(0.25, 6);
        // At 3 s the sequence has played back for one second, which undoes the second tween only.
        // The first is undone in the last second, passing 5 and ending at 0.
        Assert.Equal(10f, node.Transform.LocalPosition.X, 3);
        Step(0.25, 2);
        Assert.Equal(5f, node.Transform.LocalPosition.X, 3);
        Step(0.25, 2);
        Assert.Equal(0f, node.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens_and_tweens_of_a_destroyed_node_die_quietly()
    {
        var node = new Node("n");
        Tweener<float> inner = node.Transform.LocalMoveXTo(10f, 1f);
        Sequence s = Tweens.Sequence().Append(inner);
        s.Kill();
        Assert.False(inner.IsActive);

        var other = new Node("m");
        Tweener<Vector3> t = other.Transform.ScaleTo(3f, 1f);
        Step(0.1);
        // The node goes away while its tween is playing; the next frame has to drop that tween
        // without touching the destroyed transform.
        CremaObject.DestroyImmediate(other);
        Step(0.1);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void Scaled_tweens_follow_the_engine_time_scale_and_unscaled_ones_do_not()
    {
        float a = 0f, b = 0f, c = 0f;
        Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Tween fast = Tweens.To(() => c, v => c = v, 1f, 1f).SetEase(Ease.Linear);
        fast.TimeScale = 2f;
        host.World.Timing.TimeScale = 0.5f;
        Step(0.2);
        // The engine runs at half speed, so 0.2 s counts as 0.1 for a. SetUpdate(true) makes b
        // ignore that, and the tween's own scale of 2 cancels it for c.
        Assert.Equal(0.1f, a, 4);
        Assert.Equal(0.2f, b, 4);
        Assert.Equal(0.2f, c, 4);
    }

    [Fact]
    public void Euler_tweens_take_the_shorter_way_unless_asked_not_to()
    {
        var a = new Node("a");
        a.Transform.LocalEulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 the shorter way is 20 degrees forward through 360, so the midpoint is 0
        // and not 180.
        a.Transform.LocalRotateTo(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        var b = new Node("b");
        Tweens.ToEuler(() => b.Transform.LocalEulerAngles, v => b.Transform.LocalEulerAngles = v, new Vector3(0, 0, 270), 1f, shortest: false)
            .SetEase(Ease.Linear);
        Step(0.5);
        // The midpoint may be read back as 0, 360 or a hair below 360; wrapping brings them all
        // close to 0.
        Assert.Equal(0f, Wrap(a.Transform.LocalEulerAngles.Y), 2);
        // With shortest off, the angle goes the long way from 0 to 270, passing 135; the shorter
        // way would pass -45.
        Assert.Equal(135f, b.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void UI_tweens_change_anchored_position_size_colour_and_alpha()
    {
        var canvas = new Node("c");
        canvas.AddComponent<Canvas>();
        var n = new Node("img", canvas.Transform);
        Image image = n.AddComponent<Image>();
        RectTransform rt = image.RectTransform;
        CanvasGroup group = n.AddComponent<CanvasGroup>();
        rt.SizeDelta = new Vector2(100, 40);
        rt.AnchorPosTo(new Vector2(100, 50), 1f).SetEase(Ease.Linear);
        rt.SizeTo(new Vector2(200, 200), 1f).SetEase(Ease.Linear);
        image.ColorTo(new Color(0, 0, 0, 1), 1f).SetEase(Ease.Linear);
        group.FadeTo(0f, 1f).SetEase(Ease.Linear);
        Step(0.5);
        // The halfway values rely on the starting defaults: anchored position 0, a white image and
        // alpha 1. Only the size is set beforehand.
        Assert.Equal(new Vector2(50, 25), rt.AnchoredPosition);
        Assert.Equal(0.5f, image.Color.R, 4);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.Equal(new Vector2(150, 120), rt.SizeDelta);
    }

    /// <summary>
    /// The number counts visible characters, so tags cost nothing: "Hot tea" is complete at 7. Tags
    /// opened so far are closed again, as in "&lt;b&gt;Ho&lt;/b&gt;", and typed characters
    /// overwrite the start text from the left. A "&lt;" that never becomes a tag counts as an
    /// ordinary character.
    /// </summary>
    [Theory]
    [InlineData("", "Hello", 2, "He")]
    [InlineData("abcdefgh", "Hi", 1, "Hbcdefgh")]
    [InlineData("", "<b>Hot</b> tea", 2, "<b>Ho</b>")]
    [InlineData("", "<color=#f00>red</color>", 0, "<color=#f00></color>")]
    [InlineData("", "a<b", 2, "a<")]
    [InlineData("", "<b>Hot</b> tea", 7, "<b>Hot</b> tea")]
    public void Typing_keeps_rich_text_tags_whole(string start, string end, int typed, string expected) =>
        Assert.Equal(expected, TextTweener.Typed(start, end, typed));

    [Fact]
    public void A_text_tween_types_towards_its_target()
    {
        var n = new Node("t");
        Crema.UI.Text text = n.AddComponent<Crema.UI.Text>();
        text.TextTo("<b>Open</b>", 1f);
        Step(0.5);
        // Two of the four visible characters at half time, so typing runs evenly; OutQuad would
        // already be at three.
        Assert.Equal("<b>Op</b>", text.Content);
        Step(0.5);
        Assert.Equal("<b>Open</b>", text.Content);
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        // Goes through the enum itself, so a newly added ease is checked here without further
        // work.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(e, 0f), 4);
            Assert.Equal(1f, EaseFunctions.Evaluate(e, 1f), 4);
        }
    }

    /// <summary>
    /// The values follow from the usual formulas: OutExpo at 0.5 is 1 - 2^-5 = 0.96875, and OutSine
    /// at a third is sin(30°) = 0.5. InBack is negative because it pulls back before moving
    /// forward.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    public void Eases_at_sample_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Fact]
    public void An_authored_curve_eases_a_tween()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 1.7f), new Keyframe(1, 1, 0.3f, 0));
        // A cubic Hermite curve at its middle gives the mean of the key values plus an eighth of
        // the tangent difference: 0.5 + (1.7 - 0.3) / 8 = 0.675. The tween to 2 therefore shows
        // 1.35.
        Assert.Equal(0.675f, curve.Evaluate(0.5f), 4);
        // Past the last key the curve holds that key's value.
        Assert.Equal(1f, curve.Evaluate(3f));
        Float(2f, 1f).SetEase(curve);
        Step(0.5);
        Assert.Equal(1.35f, value, 4);
    }

    /// <summary>
    /// Maps an angle to the range from -180 up to but not including 180. Adding 540 keeps the sum
    /// positive even when the first remainder is negative: 350 becomes 890, then 170, then -10.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    /// <summary>
    /// Lets a whole list of floats be compared within a tolerance, which Assert.Equal otherwise
    /// offers only for single values in these tests.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values that are equal must share a hash code, and closeness cannot be turned into
        /// matching hashes, so a constant is used.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
