using Crema.Audio;
using Crema.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Crema.Raylib;

/// <summary>
/// Sound through the window library's audio device. Each clip is decoded once into memory; each
/// voice is an alias of it with its own volume, pitch and pause state. Looping voices start over
/// in the update after they end, so a loop has a gap of up to one frame; gapless streamed music
/// is the audio manager's to add.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Clip> clips = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private int nextClip;
    private int nextVoice;
    private float masterVolume = 1f;
    private bool disposed;

    private RaylibAudioDevice()
    {
    }

    /// <inheritdoc />
    public bool IsAudible => !disposed;

    /// <inheritdoc />
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            RL.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Opens the sound device, or returns a silent one after one log line saying why not.</summary>
    public static IAudioDevice Open()
    {
        string? problem = AudioOutputProbe.FindProblem();
        if (problem is null)
        {
            // The device's own failure lines would repeat what the one line below says.
            RL.SetTraceLogLevel(TraceLogLevel.None);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (RL.IsAudioDeviceReady())
            {
                return new RaylibAudioDevice();
            }
            problem = "the sound device could not be opened";
        }
        EngineLog.Warning($"Audio: {problem}; the game runs without sound");
        return new NullAudioDevice();
    }

    /// <inheritdoc />
    public AudioClipHandle LoadClip(byte[] fileBytes, string name)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        (AudioFileFormat format, AudioClipInfo info) = AudioFileProbe.Read(fileBytes, name);
        Wave wave = RL.LoadWaveFromMemory(format == AudioFileFormat.Wav ? ".wav" : ".ogg", fileBytes);
        if (!RL.IsWaveValid(wave))
        {
            throw new InvalidDataException($"Audio clip '{name}' could not be decoded");
        }
        Sound sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(sound))
        {
            throw new InvalidDataException($"Audio clip '{name}' could not be handed to the sound device");
        }
        int id = ++nextClip;
        clips[id] = new Clip(sound, info);
        return new AudioClipHandle(id);
    }

    /// <inheritdoc />
    public AudioClipInfo GetClipInfo(AudioClipHandle clip) => Find(clip).Info;

    /// <inheritdoc />
    public void UnloadClip(AudioClipHandle clip)
    {
        if (!clips.Remove(clip.Id, out Clip? c))
        {
            return;
        }
        foreach ((int id, Voice v) in voices)
        {
            if (v.Clip == clip.Id)
            {
                finished.Add(id);
            }
        }
        RetireFinished();
        RL.UnloadSound(c.Sound);
    }

    /// <inheritdoc />
    public AudioVoiceHandle Play(AudioClipHandle clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        Clip c = Find(clip);
        Sound alias = RL.LoadSoundAlias(c.Sound);
        RL.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        RL.SetSoundPitch(alias, Math.Max(0.01f, pitch));
        RL.PlaySound(alias);
        int id = ++nextVoice;
        voices[id] = new Voice(clip.Id, alias) { Loop = loop };
        return new AudioVoiceHandle(id);
    }

    /// <inheritdoc />
    public void Stop(AudioVoiceHandle voice)
    {
        if (voices.Remove(voice.Id, out Voice? v))
        {
            Release(v);
        }
    }

    /// <inheritdoc />
    public void SetPaused(AudioVoiceHandle voice, bool paused)
    {
        if (voices.TryGetValue(voice.Id, out Voice? v) && v.Paused != paused)
        {
            v.Paused = paused;
            if (paused)
            {
                RL.PauseSound(v.Alias);
            }
            else
            {
                RL.ResumeSound(v.Alias);
            }
        }
    }

    /// <inheritdoc />
    public void SetVolume(AudioVoiceHandle voice, float volume)
    {
        if (voices.TryGetValue(voice.Id, out Voice? v))
        {
            RL.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
        }
    }

    /// <inheritdoc />
    public void SetPitch(AudioVoiceHandle voice, float pitch)
    {
        if (voices.TryGetValue(voice.Id, out Voice? v))
        {
            RL.SetSoundPitch(v.Alias, Math.Max(0.01f, pitch));
        }
    }

    /// <inheritdoc />
    public void SetLoop(AudioVoiceHandle voice, bool loop)
    {
        if (voices.TryGetValue(voice.Id, out Voice? v))
        {
            v.Loop = loop;
        }
    }

    /// <inheritdoc />
    public bool IsPlaying(AudioVoiceHandle voice) => voices.TryGetValue(voice.Id, out Voice? v) && !v.Paused;

    /// <inheritdoc />
    public void Update(float unscaledDeltaSeconds)
    {
        foreach ((int id, Voice v) in voices)
        {
            if (v.Paused || RL.IsSoundPlaying(v.Alias))
            {
                continue;
            }
            if (v.Loop)
            {
                RL.PlaySound(v.Alias);
            }
            else
            {
                finished.Add(id);
            }
        }
        RetireFinished();
    }

    /// <summary>Stops everything, frees the clips and closes the device.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (Voice v in voices.Values)
        {
            Release(v);
        }
        voices.Clear();
        foreach (Clip c in clips.Values)
        {
            RL.UnloadSound(c.Sound);
        }
        clips.Clear();
        RL.CloseAudioDevice();
    }

    private Clip Find(AudioClipHandle clip) =>
        clips.TryGetValue(clip.Id, out Clip? c) ? c : throw new ArgumentException($"Audio clip {clip.Id} is not loaded", nameof(clip));

    private void RetireFinished()
    {
        foreach (int id in finished)
        {
            if (voices.Remove(id, out Voice? v))
            {
                Release(v);
            }
        }
        finished.Clear();
    }

    private static void Release(Voice v)
    {
        RL.StopSound(v.Alias);
        RL.UnloadSoundAlias(v.Alias);
    }

    private sealed record Clip(Sound Sound, AudioClipInfo Info);

    private sealed class Voice(int clip, Sound alias)
    {
        public int Clip { get; } = clip;
        public Sound Alias { get; } = alias;
        public bool Loop { get; set; }
        public bool Paused { get; set; }
    }
}
