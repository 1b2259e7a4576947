/*
 * Runs Lua chunks against the animation, tween and particle classes, steps frames, and reads the
 * results back through Eval. Chunks leave what later checks need in Lua globals, since locals end
 * with their chunk. The last test turns to ownership: C# objects hold Lua functions in their
 * callback fields, and a restart of the script world has to clear those fields and kill the tweens
 * without calling into the old scripts. ScriptHost supplies the Lua environment, the world and the
 * list of script errors.
 */
using Crema;
using Crema.Animations;
using Crema.Tweening;
using Crema.UI;
using VoCafe.Tests.Script;
using Vo;

namespace VoCafe.Tests.animation;

/// <summary>The animation classes called from Lua as game scripts call them, and the release of
/// the script functions they hold when the script world restarts.</summary>
public sealed class AnimationScriptTests : IDisposable
{
    private readonly ScriptHost s = new();

    /// <summary>
    /// The clock is static and the chunks change its pause and scale, so it is reset both before
    /// and after a test.
    /// </summary>
    public AnimationScriptTests() => AnimationTool.ResetClock();

    public void Dispose()
    {
        AnimationTool.ResetClock();
        s.Dispose();
    }

    private void Run(string chunk) => s.Env.DoString(chunk);

    [Fact]
    public void Scripts_drive_the_tool_the_components_and_the_clock()
    {
        // Starts one effect of each kind in a single chunk, to run side by side. The longest is
        // slide, with a 0.1 delay and 0.3 of motion; the checks below read end states, so the
        // frames that follow must cover all of it.
        Run("""
            local tool = CS.Vo.AnimationTool
            tool.timeScale = 1
            tool.isPaused = false
            panel = CS.Crema.Node('panel')
            group = panel:AddComponent(typeof(CS.Crema.UI.CanvasGroup))
            panel:SetActive(false)
            tool.ShowObjectWithAlpha(panel, 0.2)
            badge = CS.Crema.Node('badge')
            tool.ShowObjectWithScale(badge, 0.2, 0, 1)

            frames = CS.Crema.Node('frames'):AddComponent(typeof(CS.Vo.FrameAnimation))
            frames.length = 5
            finished, ticks = 0, 0
            frames.finishedCallBack = function(a) finished = finished + 1 end
            frames.intervalCallBack = function(a) ticks = ticks + 1 end
            frames:Play()

            spin = CS.Crema.Node('spin'):AddComponent(typeof(CS.Vo.RotateAnimation))
            spin:SetFrom(0, 0, 0)
            spin:SetTo(0, 0, 90)
            spin.duration = 0.2
            spin:SetRepeat(1)
            spin:Play()

            slide = CS.Crema.Node('slide'):AddComponent(typeof(CS.Vo.LineAnimation))
            slide:SetFrom(-100, 0, 0)
            slide:SetTo(0, 0, 0)
            slide.duration = 0.3
            slide.delay = 0.1
            slide:Play()

            local canvas = CS.Crema.Node('canvas')
            canvas:AddComponent(typeof(CS.Crema.UI.Canvas))
            local card = CS.Crema.Node('card', canvas.Transform)
            card:AddComponent(typeof(CS.Crema.UI.Image))
            drop = card:AddComponent(typeof(CS.Vo.RTLineAnimation))
            drop:SetFrom(0, -200, 0)
            drop:SetTo(0, 0, 0)
            drop.duration = 0.3
            drop:Play()

            mover = CS.Crema.Node('bean'):AddComponent(typeof(CS.Vo.BezierMove))
            arrived = false
            mover:InitData(10, 0, 0, 0, 0.5, 2, 0.3, function() arrived = true end)
            """);
        s.Frames(20);
        Assert.True(s.World.Scenes.ActiveScene.GetRootNodes().Single(n => n.Name == "panel").ActiveSelf);
        Assert.Equal(1.0, Convert.ToDouble(s.Eval("group.Alpha")), 4);
        Assert.Equal(1.0, Convert.ToDouble(s.Eval("badge.Transform.LocalScale.X")), 4);
        Assert.Equal(1L, s.Eval("finished"));
        // Only a lower bound: the number of interval calls for five frames may be higher, while
        // the finish callback must come exactly once.
        Assert.True(Convert.ToInt64(s.Eval("ticks")) >= 4);
        Assert.Equal(false, s.Eval("spin.isPlaying"));
        Assert.Equal(90.0, Convert.ToDouble(s.Eval("spin.Transform.LocalEulerAngles.Z")), 3);
        Assert.Equal(0.0, Convert.ToDouble(s.Eval("slide.Transform.LocalPosition.X")), 3);
        Assert.Equal(true, s.Eval("arrived"));
        // The call returns several values and select(2, ...) takes the second. That is the axis
        // drop travels on, from -200 to 0; the first starts and ends at 0 and would prove nothing.
        Assert.Equal(0.0, Convert.ToDouble(s.Eval("select(2, CS.Vo.ObjectExtends.GetRectTransformAnchoredPosition(drop))")), 3);
        Assert.Equal(false, s.Eval("drop.isPlaying"));

        // Play during a pause marks the animation as playing but does not advance it. It finishes
        // only after the pause is lifted, which brings the count of finishes from 1 to 2.
        Run("CS.Vo.AnimationTool.isPaused = true  frames:Play()");
        s.Frames(10);
        Assert.Equal(true, s.Eval("frames.isPlaying"));
        Run("CS.Vo.AnimationTool.isPaused = false");
        s.Frames(10);
        Assert.Equal(2L, s.Eval("finished"));
    }

    [Fact]
    public void Scripts_drive_the_tween_engine_and_the_animation_base_directly()
    {
        // tw has a delay of 0.1 and a duration of 0.3, which the frames below must cover for its
        // finish callback. base is initialised but never played, so it serves only for reading
        // flags and steps.
        Run("""
            local tool = CS.Vo.AnimationTool
            tw = CS.Crema.Node('tw'):AddComponent(typeof(CS.Vo.TTweenAnimation))
            tw.duration = 0.3
            tw.delay = 0.1
            tweenDone = 0
            tw.finishedCallBack = function(a) tweenDone = tweenDone + 1 end
            tw:Play()
            half = tw:Curve(0.5)

            base = CS.Crema.Node('base'):AddComponent(typeof(CS.Vo.TrunkAnimation))
            base:Init()
            base:SetRepeat(2)
            """);
        s.Frames(20);
        // The step is read inside a frame's time: the last frame's.
        Run("""
            local tool = CS.Vo.AnimationTool
            tool.isPaused = true
            pausedStep = base:AnimationStep()
            base.isReceivePause = false
            tool.timeScale = 0.5
            base.isReceiveTimeScale = false
            freeStep = base:AnimationStep()
            base.isReceiveTimeScale = true
            halfStep = base:AnimationStep()
            tool.isPaused = false
            tool.timeScale = 1
            """);
        Assert.Equal(1L, s.Eval("tweenDone"));
        Assert.Equal(false, s.Eval("tw.isPlaying"));
        // The default curve is not linear: halfway through the time it already gives 0.675 of the
        // way.
        Assert.Equal(0.675, Convert.ToDouble(s.Eval("half")), 4);
        Assert.Equal(2L, s.Eval("base.repeatCout"));
        Assert.Equal(true, s.Eval("base.isInit"));
        Assert.Equal(false, s.Eval("base.isPlaying"));
        // A paused component that receives the pause gets -1 as its step, not 0. With
        // isReceivePause off, the same call gives a positive step although the tool is still
        // paused.
        Assert.Equal(-1.0, Convert.ToDouble(s.Eval("pausedStep")), 4);
        double free = Convert.ToDouble(s.Eval("freeStep"));
        Assert.True(free > 0);
        // freeStep was read with the scale ignored and halfStep with it applied. Both come from
        // the same frame time, so the scale of 0.5 is the only difference between them.
        Assert.Equal(free * 0.5, Convert.ToDouble(s.Eval("halfStep")), 5);
    }

    [Fact]
    public void A_particle_pull_closes_a_tenth_of_the_distance_each_frame_and_reports_the_end_every_frame()
    {
        // No emission, no start speed and a lifetime of 100 leave a single particle that moves
        // only when pulled and does not expire during the test. With both fly times at 0, the pull
        // already acts in the first frame.
        Run("""
            local canvas = CS.Crema.Node('canvas')
            canvas:AddComponent(typeof(CS.Crema.UI.Canvas))
            local counter = CS.Crema.Node('counter', canvas.Transform)
            counter:AddComponent(typeof(CS.Crema.UI.Image))
            goal = counter.Transform
            fx = CS.Crema.Node('coins')
            ps = fx:AddComponent(typeof(CS.Crema.Rendering.ParticleSystem))
            ps.EmissionRate = 0
            ps.StartSpeed = 0
            ps.StartLifetime = 100
            ps:Emit(1)
            pull = fx:AddComponent(typeof(CS.Vo.ParMove))
            pull.minFlyTime = 0
            pull.maxFlyTime = 0
            ends = 0
            pull:Play(goal, function() ends = ends + 1 end)
            gx, gy, gz = CS.Vo.ObjectExtends.GetPosition(goal)
            """);
        var ps = (Crema.Rendering.ParticleSystem)s.Eval("ps")!;
        var goal = (Transform)s.Eval("goal")!;
        var particles = new Crema.Rendering.Particle[4];
        // The buffer has room for four particles, so an unexpected second one would show up in the
        // count instead of being cut off.
        float Distance()
        {
            Assert.Equal(1, ps.GetParticles(particles));
            return System.Numerics.Vector3.Distance(particles[0].Position, goal.Position);
        }
        float start = Distance();
        Assert.True(start > 1f);
        s.Frames(1);
        Assert.Equal(start * 0.9f, Distance(), 2);
        s.Frames(1);
        // The tenth is taken from what remains, not from the starting distance: 0.9 times 0.9
        // leaves 0.81, where equal steps would leave 0.8.
        Assert.Equal(start * 0.81f, Distance(), 2);
        Assert.Equal(false, s.Eval("pull:IsEnd()"));
        // Stopping with true leads to IsEnd. The callback then runs in each of the three frames,
        // giving 3, so a handler passed to Play must cope with being called repeatedly.
        Run("ps:Stop(true)");
        s.Frames(3);
        Assert.Equal(true, s.Eval("pull:IsEnd()"));
        Assert.Equal(3L, s.Eval("ends"));
    }

    [Fact]
    public void A_restart_releases_every_animation_callback_and_kills_the_tweens()
    {
        // This animation is built in C# and handed to Lua by name, so that the script can put a
        // function in its onEvent field.
        var clip = new AnimationClip("Puff");
        clip.SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0, 0, 10, 1));
        clip.AddEvent(5, "Half");
        Animation anim = new Node("steam").AddComponent<Animation>();
        anim.AddClip(clip, "Puff");
        s.Env.Set("anim", anim);
        // Durations of 10 keep the tweens running at the restart. OnKill and mOnPlayEnd raise an
        // error if called, so an empty error list proves that they were dropped without being run.
        // inner sits inside a sequence to check that nested tweens are released as well.
        Run("""
            local OE = CS.Vo.ObjectExtends
            cup = CS.Crema.Node('cup')
            tw = OE.VoDOLocalMove(cup, 1, 2, 3, 10)
            tw.OnComplete = function() end
            tw.OnUpdate = function() end
            tw.OnKill = function() error('a restart must not call back into scripts') end
            seq = CS.Crema.Tweening.Tweens.Sequence()
            inner = OE.VoDOLocalMoveX(CS.Crema.Node('x'), 5, 10)
            inner.OnStepComplete = function() end
            seq:Append(inner)
            frames = CS.Crema.Node('frames'):AddComponent(typeof(CS.Vo.FrameAnimation))
            frames.finishedCallBack = function() end
            frames.intervalCallBack = function() end
            mover = CS.Crema.Node('bean'):AddComponent(typeof(CS.Vo.BezierMove))
            mover.onBezierMoveOver = function() end
            anim.onEvent = function(a, name) end
            local fx = CS.Crema.Node('fx')
            fx:AddComponent(typeof(CS.Crema.Rendering.ParticleSystem))
            pull = fx:AddComponent(typeof(CS.Vo.ParMove))
            pull.mOnPlayEnd = function() error('a restart must not call back into scripts') end
            """);
        // Fetched before the restart, because the Lua globals that name these objects belong to
        // the script world being replaced.
        var tween = (Tween)s.Eval("tw")!;
        var inner = (Tween)s.Eval("inner")!;
        var frames = (FrameAnimation)s.Eval("frames")!;
        var mover = (BezierMove)s.Eval("mover")!;
        var pull = (ParMove)s.Eval("pull")!;
        s.Frames(2);
        // The two are tw and the sequence; inner plays as part of the sequence and is not counted
        // separately.
        Assert.Equal(2, Tweens.PlayingCount);

        s.Lume.Restart();

        Assert.Empty(s.Errors);
        Assert.Equal(0, Tweens.PlayingCount);
        Assert.False(tween.IsActive);
        Assert.Null(tween.OnComplete);
        Assert.Null(tween.OnUpdate);
        Assert.Null(inner.OnStepComplete);
        Assert.Null(frames.finishedCallBack);
        Assert.Null(frames.intervalCallBack);
        Assert.Null(mover.onBezierMoveOver);
        Assert.Null(anim.onEvent);
        Assert.Null(pull.mOnPlayEnd);
        // Further frames would bring out a callback that survived the restart, as a new script
        // error.
        s.Frames(2);
        Assert.Empty(s.Errors);
    }
}
