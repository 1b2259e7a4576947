using Crema.Audio;
using Crema.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Crema.Raylib;

/// <summary>
/// Sound through the window library's audio device, fed by our own decoders. A short clip is
/// decoded once into memory and each voice is an alias of it with its own volume, pitch and pause
/// state; such looping voices start over in the update after they end (a gap of up to one frame).
/// A streamed clip keeps only its file; each voice decodes it into an audio stream a block at a
/// time in the updates, reading on across the loop point, so music loops without a gap.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames per stream buffer: at 44.1 kHz a little under 0.1 s, refilled well within a frame pair.</summary>
    private const int StreamBlockFrames = 4096;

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
                RL.SetAudioStreamBufferSizeDefault(StreamBlockFrames);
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
        using AudioSampleReader reader = AudioSampleReader.Open(fileBytes, name);
        AudioClipInfo info = AudioFileProbe.Read(fileBytes, name).Info;
        short[] samples = reader.ReadAll();
        Sound sound;
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / reader.Channels),
                SampleRate = (uint)reader.SampleRate,
                SampleSize = 16,
                Channels = (uint)reader.Channels,
                Data = data,
            };
            // The sound gets its own copy of the samples.
            sound = RL.LoadSoundFromWave(wave);
        }
        if (!RL.IsSoundValid(sound))
        {
            throw new InvalidDataException($"Audio clip '{name}' could not be handed to the sound device");
        }
        return Add(new Clip(sound, info, null));
    }

    /// <inheritdoc />
    public AudioClipHandle LoadStream(byte[] fileBytes, string name)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        AudioClipInfo info = AudioFileProbe.Read(fileBytes, name).Info;
        // Decode one block now so a bad file fails at load, as a decoded clip does.
        using (AudioSampleReader probe = AudioSampleReader.Open(fileBytes, name))
        {
            probe.ReadFrames(new short[StreamBlockFrames * probe.Channels]);
        }
        return Add(new Clip(default, info, (fileBytes, name)));
    }

    private AudioClipHandle Add(Clip clip)
    {
        int id = ++nextClip;
        clips[id] = clip;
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
        if (c.File is null)
        {
            RL.UnloadSound(c.Sound);
        }
    }

    /// <inheritdoc />
    public AudioVoiceHandle Play(AudioClipHandle clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        Clip c = Find(clip);
        Voice voice = c.File is { } file
            ? new StreamVoice(clip.Id, AudioSampleReader.Open(file.Bytes, file.Name))
            : new SoundVoice(clip.Id, RL.LoadSoundAlias(c.Sound));
        voice.Loop = loop;
        voice.SetVolume(Math.Clamp(volume, 0f, 1f));
        voice.SetPitch(Math.Max(0.01f, pitch));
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
            v.Release();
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
            v.SetVolume(Math.Clamp(volume, 0f, 1f));
        }
    }

    /// <inheritdoc />
    public void SetPitch(AudioVoiceHandle voice, float pitch)
    {
        if (voices.TryGetValue(voice.Id, out Voice? v))
        {
            v.SetPitch(Math.Max(0.01f, pitch));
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
            if (!v.Paused && !v.Advance())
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
            v.Release();
        }
        voices.Clear();
        foreach (Clip c in clips.Values)
        {
            if (c.File is null)
            {
                RL.UnloadSound(c.Sound);
            }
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
                v.Release();
            }
        }
        finished.Clear();
    }

    /// <summary>A loaded clip: a decoded sound, or the file a stream decodes from.</summary>
    private sealed record Clip(Sound Sound, AudioClipInfo Info, (byte[] Bytes, string Name)? File);

    private abstract class Voice(int clip)
    {
        public int Clip { get; } = clip;
        public bool Loop { get; set; }
        public bool Paused { get; set; }

        public abstract void Start();

        /// <summary>Keeps the voice going; false once it has finished.</summary>
        public abstract bool Advance();

        public abstract void SetPaused(bool paused);

        public abstract void SetVolume(float volume);

        public abstract void SetPitch(float pitch);

        public abstract void Release();
    }

    private sealed class SoundVoice(int clip, Sound alias) : Voice(clip)
    {
        public override void Start() => RL.PlaySound(alias);

        public override bool Advance()
        {
            if (RL.IsSoundPlaying(alias))
            {
                return true;
            }
            if (Loop)
            {
                RL.PlaySound(alias);
                return true;
            }
            return false;
        }

        public override void SetPaused(bool paused)
        {
            if (paused)
            {
                RL.PauseSound(alias);
            }
            else
            {
                RL.ResumeSound(alias);
            }
        }

        public override void SetVolume(float volume) => RL.SetSoundVolume(alias, volume);

        public override void SetPitch(float pitch) => RL.SetSoundPitch(alias, pitch);

        public override void Release()
        {
            RL.StopSound(alias);
            RL.UnloadSoundAlias(alias);
        }
    }

    private sealed class StreamVoice : Voice
    {
        private readonly AudioSampleReader reader;
        private readonly AudioStream stream;
        private readonly short[] block;
        private bool ended;
        private int drained;

        public StreamVoice(int clip, AudioSampleReader reader) : base(clip)
        {
            this.reader = reader;
            block = new short[StreamBlockFrames * reader.Channels];
            stream = RL.LoadAudioStream((uint)reader.SampleRate, 16, (uint)reader.Channels);
        }

        public override void Start()
        {
            Fill();
            RL.PlayAudioStream(stream);
        }

        public override bool Advance()
        {
            if (!ended)
            {
                Fill();
                return true;
            }
            // After the last block the stream's two buffers play out, then the voice is done.
            while (RL.IsAudioStreamProcessed(stream))
            {
                Push(0);
                drained++;
            }
            return drained < 2;
        }

        private void Fill()
        {
            while (!ended && RL.IsAudioStreamProcessed(stream))
            {
                int frames = 0;
                bool rewound = false;
                while (frames < StreamBlockFrames)
                {
                    int read;
                    try
                    {
                        read = reader.ReadFrames(block.AsSpan(frames * reader.Channels));
                    }
                    catch (InvalidDataException e)
                    {
                        // A stream damaged past its first block ends there instead of stopping the frame.
                        EngineLog.Warning("Audio: " + e.Message);
                        read = 0;
                        rewound = true;
                    }
                    if (read > 0)
                    {
                        frames += read;
                        rewound = false;
                        continue;
                    }
                    // An empty clip would rewind for ever.
                    if (!Loop || rewound)
                    {
                        ended = true;
                        break;
                    }
                    reader.Rewind();
                    rewound = true;
                }
                Push(frames);
            }
        }

        private void Push(int frames)
        {
            block.AsSpan(frames * reader.Channels).Clear();
            fixed (short* data = block)
            {
                RL.UpdateAudioStream(stream, data, StreamBlockFrames);
            }
        }

        public override void SetPaused(bool paused)
        {
            if (paused)
            {
                RL.PauseAudioStream(stream);
            }
            else
            {
                RL.ResumeAudioStream(stream);
            }
        }

        public override void SetVolume(float volume) => RL.SetAudioStreamVolume(stream, volume);

        public override void SetPitch(float pitch) => RL.SetAudioStreamPitch(stream, pitch);

        public override void Release()
        {
            RL.StopAudioStream(stream);
            RL.UnloadAudioStream(stream);
            reader.Dispose();
        }
    }
}
