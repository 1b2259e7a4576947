/*
 * Checks AudioSource and AudioVoiceLimit against a clock that the tests move by hand with Step, so
 * clips end at known times without any waiting. Clip and Source build the inputs, and each test
 * then plays, steps and looks at the source or at the limit's list of sounding sources. xUnit
 * creates the class anew for each test, so hosts, and with them voice limits, are not shared
 * between tests.
 */
using Crema.Audio;
using Crema.Hosting;

namespace Crema.Tests.Audio;

/// <summary>Audio sources on the headless host's silent device: they finish and loop on time.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// At 1000 Hz mono one frame is one millisecond: 0.3 s becomes 300 frames.
    /// </summary>
    private static AudioClip Clip(string name, double seconds) =>
        new(AudioFiles.Wav(1000, 1, (int)(seconds * 1000)), name);

    /// <summary>
    /// The source is set up before any Step, with playOnAwake off, so that it starts only when a
    /// test calls Play.
    /// </summary>
    private AudioSource Source(AudioClip? clip, bool loop = false)
    {
        AudioSource s = new Node("speaker").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_then_the_source_is_idle_again()
    {
        AudioSource s = Source(Clip("cup", 0.3));
        s.Play();
        host.Step(0.1);
        host.Step(0.1);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.19f, 0.21f);
        // The total of 0.35 s is past the 0.3 s end, and the short extra step gives the source one
        // more frame to go idle.
        host.Step(0.15);
        host.Step(0.01);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        Assert.Empty(AudioVoiceLimit.For(host.World).Sounding);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_its_time_wraps()
    {
        AudioSource s = Source(Clip("ambience", 0.25), loop: true);
        s.Play();
        // Seven steps make 0.7 s; taking off two full rounds of 0.25 s leaves 0.2 s.
        for (int i = 0; i < 7; i++)
        {
            host.Step(0.1);
        }
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.19f, 0.21f);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on_from_there()
    {
        AudioSource s = Source(Clip("coin", 0.3));
        s.Play();
        host.Step(0.1);
        s.Pause();
        // A whole second passes here, longer than the clip, so a position that kept moving would
        // have reached the end.
        for (int i = 0; i < 10; i++)
        {
            host.Step(0.1);
        }
        Assert.Equal((false, true), (s.isPlaying, s.isPaused));
        s.UnPause();
        host.Step(0.1);
        Assert.True(s.isPlaying);
        // 0.2 s have been played so far, as the paused second does not count; this step takes it
        // to 0.35 s, past the end.
        host.Step(0.15);
        host.Step(0.01);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Switching_the_node_off_stops_the_source()
    {
        AudioSource s = Source(Clip("click", 1));
        s.Play();
        s.Node.SetActive(false);
        Assert.False(s.isPlaying);
        // Coming back on does not resume the clip that was cut off.
        s.Node.SetActive(true);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Play_without_a_clip_does_nothing()
    {
        AudioSource s = Source(null);
        s.Play();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void At_the_voice_limit_the_oldest_effect_gives_way_and_loops_are_kept()
    {
        AudioVoiceLimit limit = AudioVoiceLimit.For(host.World);
        limit.MaxVoices = 3;
        AudioSource music = Source(Clip("music", 2), loop: true);
        AudioSource first = Source(Clip("a", 2));
        AudioSource second = Source(Clip("b", 2));
        AudioSource third = Source(Clip("c", 2));
        music.Play();
        first.Play();
        second.Play();
        third.Play();
        // Music, first and second hold the three voices when third asks for one. Music is the
        // oldest but loops, so first is stopped instead.
        Assert.Equal([true, false, true, true], new[] { music.isPlaying, first.isPlaying, second.isPlaying, third.isPlaying });
        Assert.Equal([music, second, third], limit.Sounding);
    }

    [Fact]
    public void When_every_voice_loops_a_new_play_is_refused_with_one_warning()
    {
        using var log = new LogCapture();
        AudioVoiceLimit limit = AudioVoiceLimit.For(host.World);
        limit.MaxVoices = 2;
        Source(Clip("m1", 1), loop: true).Play();
        Source(Clip("m2", 1), loop: true).Play();
        AudioSource late = Source(Clip("late", 1));
        late.Play();
        // The second refusal must add no second warning, or Assert.Single below fails.
        late.Play();
        Assert.False(late.isPlaying);
        Assert.Single(log.Of(Crema.Diagnostics.LogSeverity.Warning), l => l.Contains("'late' is not started", StringComparison.Ordinal));
    }

    [Fact]
    public void Paused_sources_keep_their_voice_and_finished_ones_free_theirs()
    {
        AudioVoiceLimit limit = AudioVoiceLimit.For(host.World);
        limit.MaxVoices = 2;
        AudioSource paused = Source(Clip("held", 1));
        AudioSource shortOne = Source(Clip("blip", 0.05));
        paused.Play();
        paused.Pause();
        shortOne.Play();
        // 0.1 s outlasts the 0.05 s blip and frees its voice, so next fits within the limit of 2
        // without pushing out the paused source.
        host.Step(0.1);
        AudioSource next = Source(Clip("next", 1));
        next.Play();
        Assert.Equal([paused, next], limit.Sounding);
        Assert.True(paused.isPaused);
    }

    [Fact]
    public void A_long_clip_is_streamed_and_unloading_it_stops_its_voice()
    {
        AudioClip song = Clip("song", AudioClip.StreamThresholdSeconds + 1);
        Assert.True(song.IsStreamed);
        Assert.False(Clip("blip", 0.1).IsStreamed);
        AudioSource s = Source(song, loop: true);
        s.Play();
        Assert.True(song.IsLoadedOnDevice);
        song.UnloadAudioData();
        host.Step(0.01);
        Assert.False(s.isPlaying);
        // Playing works again after the unload, so unloading must not leave the clip unusable.
        s.Play();
        Assert.True(s.isPlaying);
    }
}
