using System.Runtime.InteropServices;
using Crema.Audio;
using Crema.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Crema.Raylib;

/// <summary>
/// Sound through the window library's audio device. A short clip is decoded once into memory and
/// each voice is an alias of it with its own volume, pitch and pause state; such looping voices
/// start over in the update after they end (a gap of up to one frame). A streamed clip keeps its
/// file bytes in native memory (the decoder reads them in place) and each voice is its own music
/// stream, refilled every update, which loops without a gap.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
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
    public AudioClipHandle LoadStream(byte[] fileBytes, string name)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        (AudioFileFormat format, AudioClipInfo info) = AudioFileProbe.Read(fileBytes, name);
        byte* data = (byte*)NativeMemory.Alloc((nuint)fileBytes.Length);
        fileBytes.CopyTo(new Span<byte>(data, fileBytes.Length));
        var stream = new StreamSource(format == AudioFileFormat.Wav ? ".wav" : ".ogg", data, fileBytes.Length);
        // Open one decoder now so a bad file fails at load, as a decoded clip does.
        Music probe = stream.Open();
        if (!RL.IsMusicValid(probe))
        {
            NativeMemory.Free(data);
            throw new InvalidDataException($"Audio clip '{name}' could not be opened as a stream");
        }
        RL.UnloadMusicStream(probe);
        int id = ++nextClip;
        clips[id] = new Clip(default, info, stream);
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
        Free(c);
    }

    /// <inheritdoc />
    public AudioVoiceHandle Play(AudioClipHandle clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        Clip c = Find(clip);
        Voice voice;
        if (c.Stream is { } stream)
        {
            Music music = stream.Open();
            music.Looping = loop;
            voice = new Voice(clip.Id, default, music) { Loop = loop };
        }
        else
        {
            voice = new Voice(clip.Id, RL.LoadSoundAlias(c.Sound), null) { Loop = loop };
        }
        voice.SetVolume(volume);
        voice.SetPitch(pitch);
        voice.Start();
        int id = ++nextVoice;
        voices[id] = voice;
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
            v.SetPaused(paused);
        }
    }

    /// <inheritdoc />
    public void SetVolume(AudioVoiceHandle voice, float volume)
    {
        if (voices.TryGetValue(voice.Id, out Voice? v))
        {
            v.SetVolume(volume);
        }
    }

    /// <inheritdoc />
    public void SetPitch(AudioVoiceHandle voice, float pitch)
    {
        if (voices.TryGetValue(voice.Id, out Voice? v))
        {
            v.SetPitch(pitch);
        }
    }

    /// <inheritdoc />
    public void SetLoop(AudioVoiceHandle voice, bool loop)
    {
        if (voices.TryGetValue(voice.Id, out Voice? v))
        {
            v.Loop = loop;
            if (v.Music is { } m)
            {
                var looped = m;
                looped.Looping = loop;
                v.Music = looped;
            }
        }
    }

    /// <inheritdoc />
    public bool IsPlaying(AudioVoiceHandle voice) => voices.TryGetValue(voice.Id, out Voice? v) && !v.Paused;

    /// <inheritdoc />
    public void Update(float unscaledDeltaSeconds)
    {
        foreach ((int id, Voice v) in voices)
        {
            if (v.Paused)
            {
                continue;
            }
            if (v.Music is { } music)
            {
                RL.UpdateMusicStream(music);
                if (RL.IsMusicStreamPlaying(music))
                {
                    continue;
                }
            }
            else if (RL.IsSoundPlaying(v.Alias))
            {
                continue;
            }
            if (v.Loop)
            {
                v.Start();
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
            Free(c);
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
        if (v.Music is { } music)
        {
            RL.StopMusicStream(music);
            RL.UnloadMusicStream(music);
        }
        else
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }
    }

    private static void Free(Clip c)
    {
        if (c.Stream is { } stream)
        {
            NativeMemory.Free(stream.Data);
        }
        else
        {
            RL.UnloadSound(c.Sound);
        }
    }

    private sealed record Clip(Sound Sound, AudioClipInfo Info, StreamSource? Stream = null);

    /// <summary>A streamed clip's file in native memory; the decoders read it in place.</summary>
    private sealed class StreamSource(string fileType, byte* data, int length)
    {
        public byte* Data { get; } = data;

        public Music Open()
        {
            fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(fileType + "\0"))
            {
                return RL.LoadMusicStreamFromMemory((sbyte*)type, Data, length);
            }
        }
    }

    private sealed class Voice(int clip, Sound alias, Music? music)
    {
        public int Clip { get; } = clip;
        public Sound Alias { get; } = alias;
        public Music? Music { get; set; } = music;
        public bool Loop { get; set; }
        public bool Paused { get; set; }

        public void Start()
        {
            if (Music is { } m)
            {
                RL.PlayMusicStream(m);
            }
            else
            {
                RL.PlaySound(Alias);
            }
        }

        public void SetPaused(bool paused)
        {
            if (Music is { } m)
            {
                if (paused)
                {
                    RL.PauseMusicStream(m);
                }
                else
                {
                    RL.ResumeMusicStream(m);
                }
            }
            else if (paused)
            {
                RL.PauseSound(Alias);
            }
            else
            {
                RL.ResumeSound(Alias);
            }
        }

        public void SetVolume(float volume)
        {
            float v = Math.Clamp(volume, 0f, 1f);
            if (Music is { } m)
            {
                RL.SetMusicVolume(m, v);
            }
            else
            {
                RL.SetSoundVolume(Alias, v);
            }
        }

        public void SetPitch(float pitch)
        {
            float p = Math.Max(0.01f, pitch);
            if (Music is { } m)
            {
                RL.SetMusicPitch(m, p);
            }
            else
            {
                RL.SetSoundPitch(Alias, p);
            }
        }
    }
}
