/*
 * Checks that float tweens made by Tweens.Float keep correct values while others around them end,
 * and that a handle can be controlled mid-play. The tests step a headless world by fixed amounts
 * and compare values, positions and callbacks with figures worked out by hand or by formula.
 * Linear easing keeps those figures simple.
 */
using Crema.Hosting;
using Crema.Tweening;

namespace Crema.Tests.Tweening;

/// <summary>Float tweens playing from the runner's dense store: slots leave in any order while
/// the others keep their own values, and pausing, jumping and speed changes carry over.</summary>
public sealed class FloatTweenTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Steps here are as long as one second, and a lower limit on frame time would cut them short.
    /// </summary>
    public FloatTweenTests() => host.World.Timing.MaximumDeltaTime = 10f;

    public void Dispose() => host.Dispose();

    [Fact]
    public void Tweens_that_end_or_are_killed_in_any_order_leave_the_others_on_their_own_values()
    {
        const int n = 50;
        var tweens = new FloatTween[n];
        var killedAt = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Durations run from 0.11 to 0.71 s. The extra 0.01 keeps each end between two 0.05 s
            // frames, so rounding cannot decide the frame in which a tween ends.
            tweens[i] = (FloatTween)Tweens.Float(i, i + 10f, 0.1f * (1 + i % 7) + 0.01f).SetEase(Ease.Linear);
        }
        // Halfway through a frame, one tween's end kills every fifth other one.
        tweens[0].OnComplete = () =>
        {
            for (int i = 5; i < n; i += 5)
            {
                // The value is recorded at the kill because it depends on whether this tween has
                // already moved in the current frame.
                killedAt[i] = tweens[i].Value;
                tweens[i].Kill();
            }
        };
        for (int frame = 1; frame <= 20; frame++)
        {
            host.Step(0.05);
            double now = 0.05 * frame;
            for (int i = 0; i < n; i++)
            {
                double duration = 0.1 * (1 + i % 7) + 0.01;
                // Tween 0 lasts 0.11 s and so ends in frame 3, at 0.15 s; from then on 5, 10, 15
                // and so on must stay at their recorded values.
                bool killed = i % 5 == 0 && i > 0 && !tweens[0].IsActive;
                float expected = killed ? killedAt[i] : i + 10f * (float)Math.Min(1.0, now / duration);
                Assert.True(MathF.Abs(expected - tweens[i].Value) < 1e-3f, $"tween {i} at {now:0.00}s: {tweens[i].Value}, expected {expected}");
                Assert.Equal(now < duration - 1e-9 && !killed, tweens[i].IsActive);
            }
        }
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void Pausing_jumping_and_changing_speed_carry_over_between_the_store_and_the_handle()
    {
        FloatTween t = (FloatTween)Tweens.Float(0f, 100f, 10f).SetEase(Ease.Linear);
        host.Step(1.0);
        Assert.Equal(1.0, t.Position, 6);
        Assert.Equal(10f, t.Value, 3);
        t.Pause();
        host.Step(1.0);
        Assert.Equal(1.0, t.Position, 6);
        Assert.Equal(10f, t.Value, 3);
        t.Play();
        t.TimeScale = 2f;
        // One second at double speed moves the position from 1 to 3, as the paused second did not
        // count.
        host.Step(1.0);
        Assert.Equal(3.0, t.Position, 6);
        Assert.Equal(30f, t.Value, 3);
        t.Goto(8.0);
        Assert.Equal(80f, t.Value, 3);
        host.Step(0.5);
        Assert.Equal(90f, t.Value, 3);
        t.Kill();
        Assert.Equal(9.0, t.Position, 6);
        Assert.Equal(90f, t.Value, 3);
        host.Step(0.5);
        Assert.Equal(90f, t.Value, 3);
    }

    [Fact]
    public void A_value_tween_with_a_delay_holds_its_start_then_loops_and_completes_with_its_callbacks_once_a_frame()
    {
        var events = new List<string>();
        FloatTween t = (FloatTween)Tweens.Float(2f, 4f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo);
        t.OnStart = () => events.Add("start");
        t.OnStepComplete = () => events.Add("step " + t.Value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        t.OnComplete = () => events.Add("complete");
        int updates = 0;
        t.OnUpdate = () => updates++;
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.Step(0.5);
            seen.Add(t.Value);
        }
        // The first step only uses up the delay, the next two go up to 4, and the following two
        // come back to 2.
        Assert.Equal([2f, 3f, 4f, 3f, 2f, 2f], seen);
        Assert.Equal(["start", "step 4", "step 2", "complete"], events);
        // Five updates in six frames: the delay frame counts, the frame after completion does not.
        Assert.Equal(5, updates);
        Assert.False(t.IsActive);
    }
}
