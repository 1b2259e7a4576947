/*
 * Drives a real RaylibAudioDevice whose samples go nowhere, so playback can be checked on a
 * machine without sound hardware. OpenSilentDevice decides whether the test may run, prepares a
 * temporary home directory and two environment variables, and then opens the device. Both tests
 * hold the device in a using, so it closes before Dispose puts away the environment entries and
 * deletes that directory. Time passes through Run, which updates the device and sleeps between
 * updates.
 */
using Crema.Audio;
using VoCafe.Testing;

namespace Crema.Raylib.Tests;

/// <summary>
/// The window library's sound device on a silent ALSA output (the "null" plugin, which takes
/// samples as fast as they come, so voices end at once rather than on time): clips and streams
/// decode, play, loop, pause and end. Runs only where the machine has no sound output of its own.
/// </summary>
public sealed class RaylibAudioDeviceTests : IDisposable
{
    private static readonly string Audio = Path.Combine(FindContent(), "Resources", "Audio");
    private readonly string home = Directory.CreateTempSubdirectory("crema-alsa-").FullName;
    private readonly List<NativeEnvironment> environment = new();

    public void Dispose()
    {
        // The entries are disposed first, because one of them points HOME at the directory deleted
        // below.
        foreach (NativeEnvironment e in environment)
        {
            e.Dispose();
        }
        Directory.Delete(home, recursive: true);
    }

    private IAudioDevice OpenSilentDevice()
    {
        // Null means the probe found a working output, and the test then skips. The probe has to
        // come before the variables are set further down.
        if (AudioOutputProbe.FindProblem() is null)
        {
            Assert.Skip("this machine has sound output; the test plays only into a silent ALSA device");
        }
        if (!File.Exists("/usr/share/alsa/alsa.conf"))
        {
            // With CI set to true a missing ALSA fails the test instead of skipping it, so a build
            // server can't drop this coverage unnoticed.
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                Assert.Fail("ALSA is missing; tools/install-test-deps.sh installs libasound2");
            }
            Assert.Skip("ALSA (libasound2) is not installed");
        }
        // ALSA reads .asoundrc from the home directory, so the file and HOME must both be in place
        // before the device opens.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        environment.Add(NativeEnvironment.Set("HOME", home));
        environment.Add(NativeEnvironment.Set("CREMA_AUDIO", "on"));
        IAudioDevice device = RaylibAudioDevice.Open();
        // The variable is typed as the interface, so this rules out another implementation having
        // been returned.
        Assert.IsType<RaylibAudioDevice>(device);
        return device;
    }

    private static void Run(IAudioDevice device, int updates)
    {
        // The time step matches the sleep: 100 updates hand over one second and take at least
        // about as long in real time.
        for (int i = 0; i < updates; i++)
        {
            device.Update(0.01f);
            Thread.Sleep(TimeSpan.FromMilliseconds(10));
        }
    }

    [Fact]
    public void Clips_and_streams_play_loop_pause_and_end()
    {
        using IAudioDevice device = OpenSilentDevice();
        Assert.True(device.IsAudible);
        byte[] coinFile = File.ReadAllBytes(Path.Combine(Audio, "Coin.wav"));
        byte[] ambienceFile = File.ReadAllBytes(Path.Combine(Audio, "CafeAmbience.wav"));
        AudioClipHandle coin = device.LoadClip(coinFile, "coin");
        AudioClipHandle ambience = device.LoadStream(ambienceFile, "ambience");
        Assert.Equal(new AudioClipInfo(1, 22050, 12128), device.GetClipInfo(coin));
        Assert.Equal(new AudioClipInfo(1, 22050, 132300), device.GetClipInfo(ambience));

        AudioVoiceHandle once = device.Play(coin, volume: 0.5f, pitch: 1.2f);
        // Two voices share the ambience stream, one looping and one not, so the end of one must
        // leave the other playing.
        AudioVoiceHandle looped = device.Play(ambience, loop: true);
        AudioVoiceHandle streamOnce = device.Play(ambience);
        Assert.True(device.IsPlaying(once) && device.IsPlaying(looped) && device.IsPlaying(streamOnce));
        Run(device, 100);
        Assert.False(device.IsPlaying(once));
        Assert.False(device.IsPlaying(streamOnce));
        Assert.True(device.IsPlaying(looped));

        device.SetPaused(looped, true);
        // A paused voice counts as not playing, yet its handle stays valid and can be resumed.
        Assert.False(device.IsPlaying(looped));
        Run(device, 5);
        device.SetPaused(looped, false);
        device.SetVolume(looped, 0.3f);
        device.SetPitch(looped, 0.8f);
        Run(device, 5);
        Assert.True(device.IsPlaying(looped));
        // Unloading ends the voice still playing the clip, and the handle is refused from then on.
        device.UnloadClip(ambience);
        Assert.False(device.IsPlaying(looped));
        Assert.Throws<ArgumentException>(() => device.Play(ambience));
    }

    [Fact]
    public void A_damaged_file_is_refused_with_its_name()
    {
        using IAudioDevice device = OpenSilentDevice();
        byte[] wav = File.ReadAllBytes(Path.Combine(Audio, "Click.wav"));
        // In a plain WAV header the format tag follows 12 bytes of RIFF header and 8 of chunk
        // header, hence offset 20.
        wav[20] = 9; // an unknown sample format
        var e = Assert.Throws<InvalidDataException>(() => device.LoadClip(wav, "click"));
        Assert.Contains("'click'", e.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidDataException>(() => device.LoadStream(wav, "click"));
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "package.json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("content/ not found above the test binaries");
    }
}
