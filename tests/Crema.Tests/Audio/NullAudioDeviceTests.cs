/*
 * Exercises NullAudioDevice directly: which files it accepts, what it reads from their headers and
 * how its voices move through time. Two theory tables feed the header and refusal tests. In the
 * voice tests time passes only through Update, so positions can be worked out by hand; the last
 * test gets its device from a headless host instead, whose Step drives it.
 */
using Crema.Audio;
using Crema.Hosting;

namespace Crema.Tests.Audio;

public sealed class NullAudioDeviceTests
{
    /// <summary>
    /// Each row's figures must come back in the order channels, rate, frames. The extra chunk in
    /// the stereo row moves fmt away from its usual offset, so the reader has to walk the chunks.
    /// </summary>
    public static TheoryData<string, byte[], AudioClipInfo> Clips => new()
    {
        { "mono wav", AudioFiles.Wav(22050, 1, 44100), new AudioClipInfo(1, 22050, 44100) },
        { "stereo 8-bit wav with a chunk before fmt", AudioFiles.Wav(8000, 2, 4000, bits: 8, extraChunk: true), new AudioClipInfo(2, 8000, 4000) },
        { "ogg", AudioFiles.OggVorbis(44100, 2, 132300), new AudioClipInfo(2, 44100, 132300) },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_headers_give_channels_rate_and_length(string what, byte[] file, AudioClipInfo expected)
    {
        using var device = new NullAudioDevice();
        AudioClipHandle clip = device.LoadClip(file, what);
        Assert.True(clip.IsValid);
        Assert.Equal(expected, device.GetClipInfo(clip));
    }

    [Fact]
    public void A_truncated_wav_is_as_long_as_the_samples_it_has()
    {
        byte[] file = AudioFiles.Wav(1000, 1, 1000);
        using var device = new NullAudioDevice();
        // The cut removes 500 bytes, or 250 mono 16-bit frames, while the data chunk still claims
        // 2000 bytes. The length must come from the bytes present: 1500 / 2 = 750.
        AudioClipInfo info = device.GetClipInfo(device.LoadClip(file[..(file.Length - 500)], "cut"));
        Assert.Equal(750, info.Frames);
    }

    /// <summary>
    /// Each row pairs unusable bytes with a fragment that the error message must contain. Cutting
    /// the WAV to 36 bytes keeps the 12-byte RIFF header and the 24-byte fmt chunk, and drops
    /// everything from the data tag on.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", [], "empty" },
        { "mp3", [0x49, 0x44, 0x33, 0x04, 0, 0, 0, 0], "starts with 49 44 33 04" },
        { "wav without data", AudioFiles.Wav(8000, 1, 10)[..36], "no data chunk" },
        { "ogg opus", [.. "OggS"u8, 0, 2, .. new byte[21], 1, 19, .. "OpusHead"u8, .. new byte[11]], "not Vorbis" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Files_that_are_not_wav_or_vorbis_are_refused_naming_the_clip(string what, byte[] file, string reason)
    {
        using var device = new NullAudioDevice();
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => device.LoadClip(file, "menu/" + what));
        Assert.Contains("menu/" + what, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Voices_play_for_the_clip_length_scaled_by_pitch_and_pause_holds_them()
    {
        using var device = new NullAudioDevice();
        AudioClipHandle clip = device.LoadClip(AudioFiles.Wav(1000, 1, 1000), "one second");
        AudioVoiceHandle normal = device.Play(clip);
        AudioVoiceHandle fast = device.Play(clip, pitch: 2f);
        AudioVoiceHandle paused = device.Play(clip);
        device.SetPaused(paused, true);

        // After 0.6 s the voice at double pitch has covered 1.2 s of a 1 s clip and is over, the
        // normal one is at 0.6 s, and the paused one has not moved.
        device.Update(0.6f);
        Assert.Equal((true, false, false), (device.IsPlaying(normal), device.IsPlaying(fast), device.IsPlaying(paused)));
        Assert.Equal(0, device.GetPosition(paused));

        device.Update(0.6f);
        Assert.False(device.IsPlaying(normal));
        // The two finished voices are no longer counted. The paused one still is, although
        // IsPlaying reports false for it.
        Assert.Equal(1, device.VoiceCount);

        device.SetPaused(paused, false);
        device.Update(0.5f);
        Assert.True(device.IsPlaying(paused));
        Assert.Equal(0.5, device.GetPosition(paused), 3);
    }

    [Fact]
    public void Looping_voices_wrap_until_stopped_or_unlooped()
    {
        using var device = new NullAudioDevice();
        AudioClipHandle clip = device.LoadClip(AudioFiles.Wav(1000, 1, 500), "half second");
        AudioVoiceHandle loop = device.Play(clip, loop: true);
        // 1.2 s over a 0.5 s loop is two full rounds and 0.2 s.
        device.Update(1.2f);
        Assert.True(device.IsPlaying(loop));
        Assert.Equal(0.2, device.GetPosition(loop), 3);

        // Without the loop flag the voice plays out its current round: 0.2 s plus 0.4 s passes the
        // 0.5 s end.
        device.SetLoop(loop, false);
        device.Update(0.4f);
        Assert.False(device.IsPlaying(loop));

        AudioVoiceHandle again = device.Play(clip, loop: true);
        device.Stop(again);
        Assert.False(device.IsPlaying(again));
        // Handles of voices that are gone are ignored.
        device.Stop(again);
        device.SetVolume(again, 0.5f);
    }

    [Fact]
    public void Unloading_a_clip_ends_its_voices_and_later_plays_are_refused()
    {
        using var device = new NullAudioDevice();
        AudioClipHandle a = device.LoadClip(AudioFiles.Wav(1000, 1, 1000), "a");
        AudioClipHandle b = device.LoadClip(AudioFiles.Wav(1000, 1, 1000), "b");
        AudioVoiceHandle va = device.Play(a, loop: true);
        AudioVoiceHandle vb = device.Play(b, loop: true);
        device.UnloadClip(a);
        Assert.Equal((false, true), (device.IsPlaying(va), device.IsPlaying(vb)));
        // A stale clip handle throws, unlike a stale voice handle, which Stop and SetVolume
        // ignore.
        Assert.Throws<ArgumentException>(() => device.Play(a));
        Assert.Throws<ArgumentException>(() => device.GetClipInfo(a));
    }

    [Fact]
    public void The_headless_host_runs_voices_on_its_frames()
    {
        using var host = new HeadlessHost();
        IAudioDevice device = host.World.RequireService<IAudioDevice>();
        Assert.False(device.IsAudible);
        // 100 frames at 1000 Hz last 0.1 s, so the voice is alive at 0.05 s and over at 0.11 s.
        AudioVoiceHandle v = device.Play(device.LoadClip(AudioFiles.Wav(1000, 1, 100), "blip"));
        host.Step(0.05);
        Assert.True(device.IsPlaying(v));
        host.Step(0.06);
        Assert.False(device.IsPlaying(v));
    }
}
