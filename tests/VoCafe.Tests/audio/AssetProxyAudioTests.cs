/*
 * Plays clips end to end through the asset proxy: the constructor writes a 400 ms WAV into the
 * script host's resources and calls AssetProxy.Initialize before any test plays a sound. The tests
 * then step the host's clock by hand and watch the sound group's running list, which a source
 * leaves when its clip ends or fails to load. The loading hooks are static and would outlive the
 * test, so Dispose empties them before it disposes the host.
 */
using Crema.Audio;
using Crema.Diagnostics;
using Engine.Runtime;
using Vo;
using VoCafe.Tests.Script;

namespace VoCafe.Tests.audio;

/// <summary>Clips from the built-in resources through the asset proxy's hooks, played on the silent device.</summary>
public sealed class AssetProxyAudioTests : IDisposable
{
    private readonly ScriptHost s = new();

    public AssetProxyAudioTests()
    {
        s.Resources.Write("Audio/Coin.wav", Crema.Tests.Audio.AudioFiles.Wav(1000, 1, 400));
        AssetProxy.Instance.Initialize();
    }

    public void Dispose()
    {
        AudioManager.LoadAudioSource = null;
        AudioManager.UnLoadAudioSource = null;
        s.Dispose();
    }

    [Fact]
    public void A_sound_loads_by_path_plays_in_silence_and_finishes_on_time()
    {
        AudioManager audio = AudioManager.Instance;
        audio.PlaySound("Audio/Coin", 1f);
        AudioManager.AudioSourceData data = audio.soundGroup.runAudioSourceDataList[0];
        Assert.True(data.isLoading);
        s.Host.Step(0.05);
        s.Host.Step(0.05);
        Assert.False(data.isLoading);
        AudioSource source = data.audioSource!;
        Assert.True(source.isPlaying);
        Assert.Equal(0.4f, source.clip!.Length, 3);

        // 0.2 s more leaves the 0.4 s clip short of its end; the further 0.2 s and 0.05 s carry it
        // past.
        s.Host.Step(0.2);
        Assert.True(source.isPlaying);
        s.Host.Step(0.2);
        s.Host.Step(0.05);
        Assert.False(source.isPlaying);
        Assert.Empty(audio.soundGroup.runAudioSourceDataList);
    }

    [Fact]
    public void A_missing_clip_goes_to_the_scripts_error_log_and_the_source_back_to_the_pool()
    {
        // LogError is a Lua global here, so the message can only reach Errors by way of the
        // script.
        s.Env.DoString("Errors = {} function LogError(m) Errors[#Errors + 1] = m end");
        AudioManager.Instance.PlaySound("Audio/Nothing", 1f);
        s.Frames(3);
        Assert.Equal(["加载路径有误:Audio/Nothing"], s.Env.DoString("return Errors[1]"));
        Assert.Empty(AudioManager.Instance.soundGroup.runAudioSourceDataList);
    }

    [Fact]
    public void Scripts_reach_the_proxy()
    {
        s.Env.DoString("""
            CS.Engine.Runtime.AssetProxy.Instance:Initialize()
            CS.Engine.Runtime.AssetProxy.Instance:UnLoadAudioClip(nil)
            """);
        Assert.NotNull(AudioManager.LoadAudioSource);
        Assert.DoesNotContain(s.Log.Lines, l => l.Severity == LogSeverity.Error);
    }
}
