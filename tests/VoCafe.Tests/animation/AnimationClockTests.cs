/*
 * Checks how the static AnimationTool clock turns frame time into animation steps, and how waits
 * and playback follow it. StepRecorder keeps the step passed to each OnUpdate, so its list shows
 * both how often a component ran and by how much. Frames and FramesUntil from AnimationWorld
 * advance the host by hand, 1/30 second a frame unless told otherwise. The base class resets the
 * clock around each test, so tests may change its static settings freely.
 */
using System.Collections;
using Crema;
using Vo;

namespace VoCafe.Tests.animation;

/// <summary>The animation base: the global clock's pause, fixed step and time scale, and waits.</summary>
public sealed class AnimationClockTests : AnimationWorld
{
    private StepRecorder Recorder(bool receivePause = true, bool receiveScale = true)
    {
        var r = new Node("r").AddComponent<StepRecorder>();
        r.isReceivePause = receivePause;
        r.isReceiveTimeScale = receiveScale;
        return r;
    }

    [Fact]
    public void A_paused_clock_freezes_components_that_receive_the_pause_only()
    {
        StepRecorder held = Recorder();
        StepRecorder free = Recorder(receivePause: false);
        // One frame runs before the pause, so both recorders hold one step. Three paused frames
        // then bring the free one to 4 and leave the held one at 1, and the frame after the pause
        // takes it to 2.
        Frames(1);
        AnimationTool.isPaused = true;
        Frames(3);
        Assert.Single(held.Steps);
        Assert.Equal(4, free.Steps.Count);
        AnimationTool.isPaused = false;
        Frames(1);
        Assert.Equal(2, held.Steps.Count);
    }

    /// <summary>
    /// In real time the step is the frame time. With the cap it is the frame time up to 0.017, so
    /// 0.010 stays and 0.040 becomes 0.017. With neither, it is 0.017 even for a 0.005 frame.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0.010, 0.010)]
    [InlineData(false, true, 0.010, 0.010)]
    [InlineData(false, true, 0.040, 0.017)]
    [InlineData(false, false, 0.040, 0.017)]
    [InlineData(false, false, 0.005, 0.017)]
    public void The_step_is_the_frame_time_or_the_fixed_gap(bool realTime, bool capAtFrame, double frame, float expected)
    {
        StepRecorder r = Recorder();
        AnimationTool.isRealTime = realTime;
        AnimationTool.isFixedUnRealTime = capAtFrame;
        Frames(1, frame);
        Frames(1, frame);
        Assert.Equal(expected, r.Steps[^1], 5);
    }

    /// <summary>
    /// At half speed a 1/30 frame counts as 1/60, so a one-second wait takes 60 frames; a component
    /// that ignores the scale needs 30. One extra frame is allowed for rounding.
    /// </summary>
    [Theory]
    [InlineData(true, 60)]
    [InlineData(false, 30)]
    public void A_wait_counts_down_on_the_scaled_clock(bool receiveScale, int expectedFrames)
    {
        StepRecorder r = Recorder(receiveScale: receiveScale);
        AnimationTool.timeScale = 0.5f;
        Frames(1);
        Routine wait = r.StartRoutine(r.WaitTime(1f, 1));
        int frames = FramesUntil(() => wait.IsDone);
        Assert.InRange(frames, expectedFrames, expectedFrames + 1);
        Assert.Equal(0, r.WaitCount);
    }

    [Fact]
    public void A_wait_of_zero_ends_at_once_and_leaves_nothing_behind()
    {
        StepRecorder r = Recorder();
        Routine wait = r.StartRoutine(r.WaitTime(0f, 7));
        // No frame has been stepped, so the wait must finish inside StartRoutine.
        Assert.True(wait.IsDone);
        Assert.Equal(0, r.WaitCount);
    }

    [Fact]
    public void Tool_waits_hold_while_paused_and_count_fixed_steps()
    {
        var owner = new Node("o").AddComponent<StepRecorder>();
        AnimationTool.isPaused = true;
        Routine paused = owner.StartRoutine(AnimationTool.Wait(1f));
        // Sixty frames are two seconds, twice the wait, so only the pause can be holding it.
        Frames(60);
        Assert.False(paused.IsDone);
        AnimationTool.isPaused = false;
        Assert.InRange(FramesUntil(() => paused.IsDone), 29, 31);

        AnimationTool.isRealTime = false;
        // Off real time a frame counts 0.017 whatever its length, so 0.17 takes 10 frames even
        // though each lasts 0.1 seconds. Measured in real time it would end after two.
        Routine fixedWait = owner.StartRoutine(AnimationTool.Wait(0.17f));
        Assert.InRange(FramesUntil(() => fixedWait.IsDone, 0.1), 10, 11);
        AnimationTool.isRealTime = true;
        // At double speed each 1/30 frame counts as 1/15, hence 15 frames for one second.
        AnimationTool.timeScale = 2f;
        Routine fast = owner.StartRoutine(AnimationTool.Wait(1f));
        Assert.InRange(FramesUntil(() => fast.IsDone), 15, 16);
    }

    [Fact]
    public void Init_runs_OnInit_once_and_play_on_creation_does_not_autoplay_twice()
    {
        StepRecorder r = Recorder();
        r.Init();
        r.Init();
        Assert.Equal(1, r.Inits);

        var node = new Node("b");
        // The node is inactive while the flags are set, so activating it is what starts playback.
        // One load shows that the two flags together start it only once.
        node.SetActive(false);
        CountingFrames f = node.AddComponent<CountingFrames>();
        f.isPlayAwake = true;
        f.isAutoPlay = true;
        node.SetActive(true);
        Assert.True(f.isPlaying);
        Assert.Equal(1, f.Loads);
        Assert.True(f.isAutoPlay);
    }

    [Fact]
    public void YieldPlay_ends_in_the_same_frame_when_nothing_plays()
    {
        CountingFrames f = new Node("f").AddComponent<CountingFrames>();
        // LoadFrame copies this into length, so there is nothing to play and the routine must end
        // without a frame being stepped.
        f.Frames = 0;
        IEnumerator routine = f.YieldPlay();
        Routine r = f.StartRoutine(routine);
        Assert.True(r.IsDone);
        Assert.False(f.isPlaying);
    }
}
