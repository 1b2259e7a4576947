/*
 * Samples the tween components at times where the expected pose can be worked out by hand. Each
 * test sets up a tween, calls Play, then feeds it fixed time steps through Run or its own loop and
 * reads the value or the node's transform. BlendRecorder keeps the blend values it is given, which
 * exposes the base class's timing without any pose. Expected poses come from the default curve,
 * unless a test replaces it with a linear one.
 */
using System.Numerics;
using Crema;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.animation;

/// <summary>The tween components at sample points of their curves.</summary>
public sealed class TweenComponentTests : AnimationWorld
{
    /// <summary>
    /// The first update after Play still shows the start, so n updates without a delay reach (n -
    /// 1) * step: three updates of 0.25 show the tween at 0.5.
    /// </summary>
    private static void Run(TTweenAnimation t, float step, int updates)
    {
        for (int i = 0; i < updates; i++)
        {
            t.OnUpdate(step);
        }
    }

    [Fact]
    public void The_default_curve_eases_out_and_holds_its_ends()
    {
        BlendRecorder t = new Node("t").AddComponent<BlendRecorder>();
        // Both samples fit 1.7t - 0.7t²: at 0.5 that is 0.85 - 0.175 = 0.675. Times outside 0 to 1
        // return the end values.
        Assert.Equal(0.675f, t.Curve(0.5f), 4);
        Assert.Equal(1.7f * 0.25f - 0.7f * 0.0625f, t.Curve(0.25f), 3);
        Assert.Equal(1f, t.Curve(2f));
        Assert.Equal(0f, t.Curve(-1f));
    }

    [Fact]
    public void A_delayed_tween_waits_then_follows_the_curve_and_finishes_once_at_the_end()
    {
        BlendRecorder t = new Node("t").AddComponent<BlendRecorder>();
        t.duration = 0.5f;
        t.delay = 0.2f;
        int finished = 0;
        t.finishedCallBack = _ => finished++;
        t.Play();
        Assert.Equal([0f], t.Values);
        // Two updates use up the 0.2 delay and the third shows the start. The fourth is 0.1 s into
        // a 0.5 s tween, so it shows the curve at 0.2.
        Run(t, 0.1f, 3);
        Assert.All(t.Values, v => Assert.Equal(0f, v));
        Run(t, 0.1f, 1);
        Assert.Equal(t.Curve(0.2f), t.Values[^1], 4);
        Run(t, 0.1f, 20);
        Assert.False(t.isPlaying);
        Assert.Equal(1, finished);
        Assert.Equal(1f, t.Values[^1], 4);
    }

    [Fact]
    public void An_alpha_tween_shows_the_curve_half_way()
    {
        var node = new Node("a");
        // The group sits on a child, so the tween has to reach below its own node to change it.
        CanvasGroup group = new Node("child", node.Transform).AddComponent<CanvasGroup>();
        AlphaAnimation a = node.AddComponent<AlphaAnimation>();
        a.from = 0f;
        a.to = 1f;
        a.duration = 1f;
        a.Play();
        Run(a, 0.25f, 3);
        Assert.Equal(0.675f, group.Alpha, 4);
    }

    [Fact]
    public void A_ping_pong_without_loop_goes_there_and_back_once()
    {
        var node = new Node("s");
        ScaleAnimation s = node.AddComponent<ScaleAnimation>();
        s.tweenType = TweenPlayType.PingPong;
        s.duration = 1f;
        int finished = 0;
        s.finishedCallBack = _ => finished++;
        s.Play();
        float largest = 0f;
        for (int i = 0; i < 40 && s.isPlaying; i++)
        {
            s.OnUpdate(0.1f);
            // The final pose equals the start, so the largest scale is tracked to prove that the
            // tween reached 1 on the way.
            largest = Math.Max(largest, node.Transform.LocalScale.X);
        }
        Assert.False(s.isPlaying);
        Assert.Equal(1, finished);
        Assert.Equal(1f, largest, 4);
        Assert.Equal(new Vector3(0.5f), node.Transform.LocalScale);
    }

    [Fact]
    public void A_looping_ping_pong_keeps_bouncing()
    {
        RotateAnimation r = new Node("r").AddComponent<RotateAnimation>();
        r.tweenType = TweenPlayType.PingPong;
        r.isLoop = true;
        r.Play();
        // 100 updates of 0.1 amount to 10 s, long enough for a tween that stops after one return
        // trip to be noticed.
        Run(r, 0.1f, 100);
        Assert.True(r.isPlaying);
    }

    [Fact]
    public void A_line_tween_keeps_its_locked_axis_and_pauses_where_it_is()
    {
        var node = new Node("l");
        // Z starts at 7, which neither end of the line uses, so a tween that wrote the locked axis
        // would show.
        node.Transform.LocalPosition = new Vector3(0, 0, 7);
        LineAnimation l = node.AddComponent<LineAnimation>();
        l.SetFrom(0, 0, 0);
        l.SetTo(10, 20, 30);
        l.animationCurve = Crema.Animations.AnimationCurve.Linear(0, 0, 1, 1);
        l.Play();
        Run(l, 0.25f, 3);
        Assert.Equal(new Vector3(5, 10, 7), node.Transform.LocalPosition);
        l.Pause();
        // Time fed in during the pause must not count: after resuming, one step of 0.25 leads from
        // 0.5 to 0.75, that is (7.5, 15), and not to the end.
        Run(l, 0.25f, 4);
        Assert.Equal(new Vector3(5, 10, 7), node.Transform.LocalPosition);
        l.isPause = false;
        Run(l, 0.25f, 1);
        Assert.Equal(new Vector3(7.5f, 15, 7), node.Transform.LocalPosition);
    }

    [Fact]
    public void An_anchored_line_tween_moves_x_and_y_of_a_UI_rectangle()
    {
        var canvas = new Node("c");
        canvas.AddComponent<Canvas>();
        var node = new Node("rt", canvas.Transform);
        node.AddComponent<Image>();
        RTLineAnimation l = node.AddComponent<RTLineAnimation>();
        l.SetFrom(0, 0, 0);
        l.SetTo(100, -50, 0);
        l.duration = 1f;
        l.Play();
        Run(l, 0.5f, 2);
        // The cast relies on the node having a RectTransform once the Image is in place under the
        // canvas. At half time the default curve gives 0.675, so X is 100 * 0.675 and Y is -50 *
        // 0.675.
        var rt = (RectTransform)node.Transform;
        Assert.Equal(67.5f, rt.AnchoredPosition.X, 3);
        Assert.Equal(-33.75f, rt.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_start_value_shows_its_pose_every_time_the_node_is_enabled()
    {
        var node = new Node("s");
        // The node is inactive while the tween is added, so startValue is set before the first
        // enable applies it.
        node.SetActive(false);
        ScaleAnimation s = node.AddComponent<ScaleAnimation>();
        s.startValue = 0f;
        node.SetActive(true);
        Assert.Equal(new Vector3(0.5f), node.Transform.LocalScale);
        // A scale unlike the start pose makes the second enable prove that the pose is applied
        // again.
        node.Transform.LocalScale = Vector3.One * 3;
        node.SetActive(false);
        node.SetActive(true);
        Assert.Equal(new Vector3(0.5f), node.Transform.LocalScale);
    }

    [Fact]
    public void A_backward_tween_runs_from_the_end_pose_to_the_start_pose()
    {
        BlendRecorder t = new Node("t").AddComponent<BlendRecorder>();
        t.isClock = false;
        t.Play();
        // Play already shows the end pose before any update; the blend then falls from 1 to 0.
        Assert.Equal(1f, t.Values[^1], 4);
        for (int i = 0; i < 30 && t.isPlaying; i++)
        {
            t.OnUpdate(0.1f);
        }
        Assert.Equal(0f, t.Values[^1], 4);
    }
}
