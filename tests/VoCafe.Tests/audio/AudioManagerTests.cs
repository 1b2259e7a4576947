/*
 * Drives AudioManager with no real loading: the load hook only queues each request, and a test
 * later calls Complete with the request's index to deliver a clip or a failure. The unload hook
 * collects the handles that are given back, so releases can be compared by reference. Time moves
 * only through Step, which runs the host frame by frame, and the manager's clock is tied to that
 * host's time. The hooks and the clock are static, so the constructor sets them for each test and
 * Dispose empties them.
 */
using Crema;
using Crema.Audio;
using Crema.Hosting;
using Crema.Packages;
using Crema.Tests.Audio;
using Vo;
using VoCafe.Script.Binding;

namespace VoCafe.Tests.audio;

/// <summary>
/// The audio manager over hooks whose loads the test completes by hand, on the headless host's
/// manual clock and silent device.
/// </summary>
public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Requests stay in call order, so index 0 is the first clip asked for. An entry is not removed
    /// on completion, which lets a test count all loads ever made.
    /// </summary>
    private readonly List<Request> requests = new();
    private readonly List<TestHandle> released = new();
    private readonly AudioManager audio;

    public AudioManagerTests()
    {
        // Seconds since 1970 are large; a clock that starts at 0 would hide the release of records whose time is 0.
        AudioManager.Clock = () => 1000 + host.World.Timing.RealtimeSinceStartup;
        // Nothing is loaded here; the done callback is kept, and until a test calls it the manager
        // sees the clip as still loading.
        AudioManager.LoadAudioSource = (path, source, done) => requests.Add(new Request(path, source, done));
        AudioManager.UnLoadAudioSource = h => released.Add((TestHandle)h!);
        audio = AudioManager.Instance;
    }

    public void Dispose()
    {
        AudioManager.Clock = null;
        AudioManager.LoadAudioSource = null;
        AudioManager.UnLoadAudioSource = null;
        host.Dispose();
    }

    private sealed record Request(string Path, AudioSource Source, Action<AudioClip?, HandleBase?> Done);

    /// <summary>
    /// A handle with no resource behind it; only its identity matters, as tests check which
    /// instance was kept and which was released.
    /// </summary>
    private sealed class TestHandle(string location) : HandleBase
    {
        public override bool IsDone => true;

        public override string Location => location;

        protected override void OnRelease()
        {
        }
    }

    /// <summary>
    /// At 1000 samples a second on one channel, the sample count is the length in milliseconds: 0.2
    /// s gives 200 samples.
    /// </summary>
    private static AudioClip Clip(string name, double seconds) => new(AudioFiles.Wav(1000, 1, (int)(seconds * 1000)), name);

    /// <summary>
    /// Answers a queued request. A null clip stands for a failed load and passes a null handle too;
    /// the handle returned in that case was never seen by the manager.
    /// </summary>
    private TestHandle Complete(int request, AudioClip? clip)
    {
        var handle = new TestHandle(requests[request].Path);
        requests[request].Done(clip, clip is null ? null : handle);
        return handle;
    }

    private void Step(double seconds, double frame = 0.1)
    {
        // The small tolerance absorbs rounding in the repeated addition: ten times 0.1 adds up to
        // 0.9999999999999999, which would otherwise run an eleventh frame for one second.
        for (double t = 0; t < seconds - 1e-9; t += frame)
        {
            host.Step(frame);
        }
    }

    [Fact]
    public void Two_plays_of_one_path_in_a_frame_load_twice_keep_the_first_clip_and_share_it()
    {
        audio.PlaySound("Audio/Coin", 1f);
        audio.PlaySound("Audio/Coin", 1f);
        // The second play comes before the first load has finished, so there is no clip to share
        // yet and it makes a request of its own.
        Assert.Equal(2, requests.Count);
        AudioClip first = Clip("coin", 1);
        TestHandle kept = Complete(0, first);
        TestHandle spare = Complete(1, Clip("coin", 1));

        // The second load arrives when the record already has a clip, so its handle goes back at
        // once. Both sources then play the first clip and count as two uses of one record.
        Assert.Equal([spare], released);
        AudioManager.AudioAsset asset = audio.audioAssetDic["Audio/Coin"];
        Assert.Same(first, asset.clip);
        Assert.Same(kept, asset.handle);
        Assert.Equal(2, asset.reCount);
        Assert.All(audio.soundGroup.runAudioSourceDataList, d => Assert.True(d.audioSource!.isPlaying));
        Assert.All(audio.soundGroup.runAudioSourceDataList, d => Assert.Same(first, d.audioSource!.clip));
    }

    [Fact]
    public void A_finished_effect_returns_its_source_to_the_pool_and_the_next_effect_reuses_it()
    {
        audio.PlaySound("Audio/Click", 0.5f);
        Complete(0, Clip("click", 0.2));
        AudioSource source = audio.soundGroup.runAudioSourceDataList[0].audioSource!;
        Step(0.3);

        Assert.Empty(audio.soundGroup.runAudioSourceDataList);
        // The pooled entry must have let go of its asset and clip, or the record would still look
        // used and could not be released later.
        AudioManager.AudioSourceData pooled = Assert.Single(audio.soundGroup.audioSourceDataStack);
        Assert.Null(pooled.asset);
        Assert.False(source.Enabled);
        Assert.Null(source.clip);

        audio.PlaySound("Audio/Click", 0.5f);
        // The clip is still within its release delay, so the count stays at the one request made
        // by the first play.
        Assert.Single(requests);
        Assert.Same(source, audio.soundGroup.runAudioSourceDataList[0].audioSource);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void A_clip_stays_loaded_for_five_seconds_after_its_last_use_and_is_released_on_the_first_frame_after()
    {
        audio.PlaySound("Audio/Cup", 1f);
        TestHandle handle = Complete(0, Clip("cup", 0.2));
        Step(0.3);
        // The record's time is stamped when its last use ends, and the release delay counts from
        // there.
        double finishedAt = audio.audioAssetDic["Audio/Cup"].time;
        Assert.True(finishedAt > 0);

        // Runs up to the last frame that still falls before the end of the delay. A release in any
        // of these frames would show in the empty list below; the two frames that follow cross the
        // limit.
        while (1000 + host.World.Timing.RealtimeSinceStartup + 0.1 < finishedAt + AudioManager.ReleaseDelaySeconds)
        {
            host.Step(0.1);
        }
        Assert.Empty(released);
        Assert.True(audio.audioAssetDic.ContainsKey("Audio/Cup"));
        Step(0.2);

        Assert.Equal([handle], released);
        Assert.False(audio.audioAssetDic.ContainsKey("Audio/Cup"));
    }

    [Fact]
    public void An_effect_played_again_within_the_delay_needs_no_new_load()
    {
        audio.PlaySound("Audio/Cup", 1f);
        Complete(0, Clip("cup", 0.2));
        // The first use ends after about 0.2 s, so its delay would run out near 5.2 s. The replay
        // at 3 s has to start the count anew, since the test goes on to 7 s and expects no
        // release.
        Step(3);
        audio.PlaySound("Audio/Cup", 1f);
        Step(4);
        Assert.Single(requests);
        Assert.Empty(released);
    }

    [Fact]
    public void A_failed_load_gives_the_source_back()
    {
        audio.PlaySound("Audio/Missing", 1f);
        Complete(0, null);
        host.Step(0.1);
        Assert.Empty(audio.soundGroup.runAudioSourceDataList);
        Assert.Single(audio.soundGroup.audioSourceDataStack);
        // Six seconds outlast the release delay, so the record of the failed path must be gone by
        // now as well.
        Step(6);
        Assert.Empty(audio.audioAssetDic);
    }

    [Fact]
    public void A_record_whose_clip_is_still_loading_survives_the_sweep()
    {
        audio.PlaySound("Audio/Slow", 1f);
        // Longer than the release delay with the request still open. If the sweep took the record,
        // the late clip below would have nowhere to go.
        Step(6);
        TestHandle handle = Complete(0, Clip("slow", 1));
        Assert.Same(handle, audio.audioAssetDic["Audio/Slow"].handle);
        Assert.True(audio.soundGroup.runAudioSourceDataList[0].audioSource!.isPlaying);
    }

    [Fact]
    public void Music_with_the_assigned_path_does_nothing_also_after_stop_and_resume_starts_it_again()
    {
        audio.PlayMusic("Audio/Title", 0.8f);
        Complete(0, Clip("title", 2));
        AudioSource music = audio.musicGroup.MainAudioSourceData.audioSource!;
        Assert.True(music.isPlaying && music.loop);
        // Stopping keeps the path assigned, so the next PlayMusic of that path returns without a
        // load and without sound; only ResumeMusic makes it play.
        audio.StopMusic();
        audio.PlayMusic("Audio/Title", 0.8f);
        Assert.Single(requests);
        Assert.False(music.isPlaying);

        audio.ResumeMusic();
        Assert.True(music.isPlaying);
        Assert.Equal(0.8f, music.volume, 3);
    }

    [Fact]
    public void Replaced_music_is_released_on_the_next_frame()
    {
        audio.PlayMusic("Audio/Title", 1f);
        TestHandle title = Complete(0, Clip("title", 2));
        audio.PlayMusic("Audio/Ambience", 1f);
        Complete(1, Clip("ambience", 2));
        // One short frame is enough: replaced music does not wait out the five seconds that
        // effects get.
        host.Step(0.05);
        Assert.Equal([title], released);
        Assert.Equal(["Audio/Ambience"], audio.audioAssetDic.Keys);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void Group_scales_are_clamped_and_sounding_sources_follow_at_once(float set, float stored)
    {
        // Both sources must already sound before the scales change, so that the volumes checked
        // below come from the setters and not from a later play.
        audio.PlayMusic("Audio/Title", 0.5f);
        Complete(0, Clip("title", 2));
        audio.PlaySound("Audio/Coin", 0.5f);
        Complete(1, Clip("coin", 2));

        audio.SoundVolumeScale = set;
        audio.MusicVolumeScale = set;

        Assert.Equal(stored, audio.SoundVolumeScale);
        Assert.Equal(stored, audio.MusicVolumeScale);
        // The source's volume is the clamped scale times the volume of the play: a scale of 1.7 is
        // stored as 1 and gives 0.5, and 0.4 gives 0.2.
        Assert.Equal(stored * 0.5f, audio.soundGroup.runAudioSourceDataList[0].audioSource!.volume, 4);
        Assert.Equal(stored * 0.5f, audio.musicGroup.MainAudioSourceData.audioSource!.volume, 4);
    }

    [Fact]
    public void Scripts_play_music_and_sounds_and_set_the_scales()
    {
        using var lua = new LuaEnv();
        lua.DoString("""
            local audio = CS.Vo.AudioManager.Instance
            audio:OnInit()
            audio.SoundVolumeScale = 0.25
            audio.MusicVolumeScale = 2
            audio:PlayMusic("Audio/Title", 0.6)
            audio:PlaySound("Audio/Click", 1)
            audio:StopMusic()
            audio:ResumeMusic()
            Seconds = CS.Vo.AudioManager.GetSystemTime()
            """);
        // Request 0 is the music, as the script asked for it first. Its stop and resume both came
        // before the clip arrived, and the clip must still start when it does; the click stays
        // unanswered.
        Complete(0, Clip("title", 2));
        lua.DoString("""
            local source = CS.Vo.AudioManager.Instance.musicGroup.MainAudioSourceData.audioSource
            source:Pause()
            Paused = source.isPaused
            source:UnPause()
            source.pitch = 1.5
            Sounding = source.isPlaying
            Length = source.clip.Length
            """);
        Assert.Equal([true, true, 2.0], lua.DoString("return Paused, Sounding, Length"));
        Assert.Equal(["Audio/Title", "Audio/Click"], requests.Select(r => r.Path));
        Assert.Equal((0.25f, 1f), (audio.SoundVolumeScale, audio.MusicVolumeScale));
        // GetSystemTime gives real seconds since 1970 and does not follow the replaced Clock,
        // whose values here start near 1000.
        Assert.True((double)lua.DoString("return Seconds")[0]! > 1.7e9);
    }

    [Fact]
    public void A_restart_empties_hooks_a_script_set_and_keeps_the_host_ones()
    {
        using var lua = new LuaEnv();
        Action<HandleBase?>? hostUnload = AudioManager.UnLoadAudioSource;
        lua.DoString("CS.Vo.AudioManager.LoadAudioSource = function(path, source, done) end");
        Assert.True(LuaCallback.IsLuaFunction(AudioManager.LoadAudioSource));
        // ReleaseAll empties only the slots that hold a Lua function. The unload hook is a C#
        // delegate and stays, while the load hook becomes null and does not return to the delegate
        // it held before the script.
        ScriptCallbackSlots.ReleaseAll();
        Assert.Null(AudioManager.LoadAudioSource);
        Assert.Same(hostUnload, AudioManager.UnLoadAudioSource);
    }
}
