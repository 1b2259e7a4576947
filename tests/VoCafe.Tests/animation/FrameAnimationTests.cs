/*
 * Drives the frame animation base through CountingFrames, which records the frames shown and the
 * number of loads. Play picks the start frame and loads if needed, and updates then advance the
 * position until the run ends, repeats or loops. Some tests let the world step the animation;
 * others set fps to 1 and call OnUpdate themselves, so that a delta of 1 is one frame and the
 * counts are exact.
 */
using Crema;
using Vo;

namespace VoCafe.Tests.animation;

/// <summary>Frame counting: ends, wrapping, repeats, interval callbacks and loading.</summary>
public sealed class FrameAnimationTests : AnimationWorld
{
    private CountingFrames Make(int frames = 10)
    {
        CountingFrames f = new Node("f").AddComponent<CountingFrames>();
        f.Frames = frames;
        return f;
    }

    [Fact]
    public void Without_frames_play_does_nothing()
    {
        CountingFrames f = Make(0);
        f.Play();
        Assert.False(f.isPlaying);
    }

    [Fact]
    public void A_run_stops_on_the_last_frame_after_its_length_and_calls_back_once()
    {
        CountingFrames f = Make();
        int finished = 0;
        f.finishedCallBack = _ => finished++;
        f.Play();
        int frames = FramesUntil(() => !f.isPlaying);
        // Ten frames need at least ten steps; the range leaves two for starting and for noticing
        // the end.
        Assert.InRange(frames, 10, 12);
        Assert.Equal(9, f.currentFrame);
        Assert.Equal(9, f.Shown[^1]);
        Assert.Equal(1, finished);
        Frames(5);
        Assert.Equal(1, finished);
    }

    [Theory]
    [InlineData(true, 12f, 2)]
    [InlineData(true, -3f, -3)]
    [InlineData(false, 0f, 9)]
    [InlineData(false, 2f, 7)]
    public void Play_starts_at_the_frame_modulo_the_length_counted_from_the_end_backward(bool forward, float frame, int expected)
    {
        CountingFrames f = Make();
        f.isClock = forward;
        f.Play(frame);
        // Forward, 12 % 10 gives 2 and -3 % 10 stays -3, because the remainder keeps its sign.
        // Backward counts from the last index: 9 - 0 = 9 and 9 - 2 = 7.
        Assert.Equal(expected, f.currentFrame);
        Assert.Equal(f.fframe - 1f, f.prevIntFrame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Repeats_run_the_animation_again_in_either_direction(bool forward)
    {
        CountingFrames f = Make(4);
        f.isClock = forward;
        f.fps = 1f;
        f.SetRepeat(2);
        int finished = 0;
        f.finishedCallBack = _ => finished++;
        f.Play();
        int updates = 0;
        // The cap turns a run that never ends into a failed count instead of a hang.
        while (f.isPlaying && updates < 100)
        {
            f.OnUpdate(1f);
            updates++;
        }
        // The first run and two repeats make 3 * 4 = 12 one-frame steps, and one more update
        // completes the count in both directions.
        Assert.Equal(13, updates);
        Assert.Equal(1, finished);
        Assert.Equal(forward ? 3 : 0, f.currentFrame);
    }

    [Fact]
    public void Looping_never_ends_and_keeps_the_position_inside_the_length()
    {
        CountingFrames f = Make(4);
        f.isLoop = true;
        f.fps = 1f;
        f.Play();
        for (int i = 0; i < 50; i++)
        {
            f.OnUpdate(1f);
        }
        Assert.True(f.isPlaying);
        Assert.InRange(f.fframe, 0f, 4f);
    }

    [Fact]
    public void A_step_of_two_and_a_half_frames_calls_the_interval_once()
    {
        CountingFrames f = Make(20);
        f.fps = 1f;
        var calls = new List<float>();
        f.intervalCallBack = a => calls.Add(a.fframe);
        f.Play();
        f.OnUpdate(2.5f);
        // The callback sees the position from before the step is added, hence 0 and then 2.5. It
        // runs once per update although the step crosses several whole frames, and prevIntFrame
        // becomes 2, the whole part of 2.5.
        Assert.Equal([0f], calls);
        f.OnUpdate(2.5f);
        Assert.Equal([0f, 2.5f], calls);
        Assert.Equal(2f, f.prevIntFrame);
    }

    [Fact]
    public void ReloadFrame_makes_the_next_play_load_again_and_the_helpers_read_the_position()
    {
        CountingFrames f = Make();
        f.Play();
        f.Play();
        // The second Play reuses the loaded frames; ReloadFrame is what makes a later Play load
        // again.
        Assert.Equal(1, f.Loads);
        f.ReloadFrame();
        f.Play();
        Assert.Equal(2, f.Loads);
        // Rounding 9.5 up would give 10, past the last index, so 9 is returned, while 3.2 gives 4.
        // Backward from -0.5 the next frame is held at 0, whereas GetFixedIntCurrentFrame rounds
        // down to -1 without that limit.
        f.fframe = 9.5f;
        Assert.Equal(9, f.GetNextIntFrame());
        f.fframe = 3.2f;
        Assert.Equal(4, f.GetNextIntFrame());
        f.isClock = false;
        f.fframe = -0.5f;
        Assert.Equal(0, f.GetNextIntFrame());
        Assert.Equal(-1, f.GetFixedIntCurrentFrame());
        f.Stop(4);
        Assert.False(f.isPlaying);
        Assert.Equal(4, f.Shown[^1]);
    }
}
