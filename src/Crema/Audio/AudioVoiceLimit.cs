using Crema.Diagnostics;

namespace Crema.Audio;

/// <summary>
/// How many <see cref="AudioSource"/>s of one world may sound at once, and who gives way when
/// that many already do. Policy: a new play takes the voice of the oldest non-looping source
/// (that source stops as if it had finished); when every voice loops (music, ambience) the new
/// play is refused and the source stays stopped, with one warning line. Paused sources keep
/// their voice. One per world, found through <see cref="For"/>.
/// </summary>
public sealed class AudioVoiceLimit
{
    private readonly List<AudioSource> sounding = new();
    private bool warned;

    private AudioVoiceLimit(IAudioDevice device) => Device = device;

    /// <summary>Voices allowed at once when nothing else is set.</summary>
    public const int DefaultMaxVoices = 32;

    /// <summary>The device the sources play on.</summary>
    public IAudioDevice Device { get; }

    /// <summary>Voices allowed at once (at least 1).</summary>
    public int MaxVoices
    {
        get;
        set => field = Math.Max(1, value);
    } = DefaultMaxVoices;

    /// <summary>Sources holding a voice now (playing or paused), oldest first.</summary>
    public IReadOnlyList<AudioSource> Sounding
    {
        get
        {
            Prune();
            return sounding;
        }
    }

    /// <summary>The limit of <paramref name="world"/>, made on first use over its sound device
    /// (a silent device is registered when the world has none).</summary>
    public static AudioVoiceLimit For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetService<AudioVoiceLimit>() is { } limit)
        {
            return limit;
        }
        IAudioDevice? device = world.GetService<IAudioDevice>();
        if (device is null)
        {
            device = new NullAudioDevice();
            world.SetService(device);
        }
        limit = new AudioVoiceLimit(device);
        world.SetService(limit);
        return limit;
    }

    /// <summary>Starts a voice for <paramref name="source"/>, making room by the policy; an
    /// invalid handle when no room can be made.</summary>
    internal AudioVoiceHandle Start(AudioSource source, AudioClipHandle clip, float volume, float pitch, bool loop)
    {
        Prune();
        sounding.Remove(source);
        if (sounding.Count >= MaxVoices)
        {
            AudioSource? victim = sounding.Find(s => !s.loop);
            if (victim is null)
            {
                if (!warned)
                {
                    warned = true;
                    EngineLog.Warning($"Audio: all {MaxVoices} voices play looping sounds; '{source.clip?.Name}' is not started");
                }
                return default;
            }
            victim.Stop();
            sounding.Remove(victim);
        }
        AudioVoiceHandle voice = Device.Play(clip, volume, pitch, loop);
        sounding.Add(source);
        return voice;
    }

    /// <summary>Forgets a source that stopped.</summary>
    internal void Release(AudioSource source) => sounding.Remove(source);

    private void Prune() => sounding.RemoveAll(s => !s.HoldsVoice);
}
