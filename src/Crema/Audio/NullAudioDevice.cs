/*
 * Simulates playback by arithmetic alone: loading keeps a clip's probed info under a new id, Play
 * copies that clip's length into a Voice, and Update moves the voice's position until it reaches
 * that length. Voices leave the table through Stop, UnloadClip, Update or Dispose; UnloadClip and
 * Update gather ids in a shared list that RetireFinished empties. Positions move only in Update,
 * so without those calls an unpaused voice counts as playing until it is stopped or its clip is
 * unloaded.
 */
namespace Crema.Audio;

/// <summary>
/// A silent audio device: clips load (their headers are read and checked) and voices play for
/// their real length, advanced by <see cref="Update"/>, but nothing is heard. Used headless and
/// when a machine has no sound output.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, AudioClipInfo> clips = new();
    private readonly Dictionary<int, Voice> voices = new();
    /// <summary>
    /// Ids to remove after a walk over the voices; reused between calls and empty again once
    /// RetireFinished has run.
    /// </summary>
    private readonly List<int> finished = new();
    private int nextClip;
    private int nextVoice;
    private float masterVolume = 1f;

    /// <inheritdoc />
    public bool IsAudible => false;

    /// <inheritdoc />
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Voices alive (playing or paused).</summary>
    public int VoiceCount => voices.Count;

    /// <inheritdoc />
    public AudioClipHandle LoadClip(byte[] fileBytes, string name)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        (_, AudioClipInfo info) = AudioFileProbe.Read(fileBytes, name);
        // Counting up before use makes the first id 1, so id 0 matches no clip. A file the probe
        // rejects throws above and uses up no id.
        int id = ++nextClip;
        clips[id] = info;
        return new AudioClipHandle(id);
    }

    /// <inheritdoc />
    public AudioClipHandle LoadStream(byte[] fileBytes, string name) => LoadClip(fileBytes, name);

    /// <inheritdoc />
    public AudioClipInfo GetClipInfo(AudioClipHandle clip) =>
        clips.TryGetValue(clip.Id, out AudioClipInfo info)
            ? info
            : throw new ArgumentException($"Audio clip {clip.Id} is not loaded", nameof(clip));

    /// <inheritdoc />
    public void UnloadClip(AudioClipHandle clip)
    {
        if (!clips.Remove(clip.Id))
        {
            return;
        }
        // Voices know their clip only by id, so they are found by a full walk. Removal waits until
        // the walk is over, so the dictionary is not changed under its enumerator.
        foreach ((int id, Voice v) in voices)
        {
            if (v.Clip == clip.Id)
            {
                finished.Add(id);
            }
        }
        RetireFinished();
    }

    /// <inheritdoc />
    public AudioVoiceHandle Play(AudioClipHandle clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        // Throws for a clip that is not loaded, before a voice id is taken.
        AudioClipInfo info = GetClipInfo(clip);
        int id = ++nextVoice;
        voices[id] = new Voice
        {
            Clip = clip.Id,
            Length = info.LengthSeconds,
            Volume = Math.Clamp(volume, 0f, 1f),
            Pitch = Math.Max(0f, pitch),
            Loop = loop,
        };
        return new AudioVoiceHandle(id);
    }

    /// <inheritdoc />
    public void Stop(AudioVoiceHandle voice) => voices.Remove(voice.Id);

    /// <inheritdoc />
    public void SetPaused(AudioVoiceHandle voice, bool paused)
    {
        if (voices.TryGetValue(voice.Id, out Voice? v))
        {
            v.Paused = paused;
        }
    }

    /// <inheritdoc />
    public void SetVolume(AudioVoiceHandle voice, float volume)
    {
        if (voices.TryGetValue(voice.Id, out Voice? v))
        {
            v.Volume = Math.Clamp(volume, 0f, 1f);
        }
    }

    /// <inheritdoc />
    public void SetPitch(AudioVoiceHandle voice, float pitch)
    {
        if (voices.TryGetValue(voice.Id, out Voice? v))
        {
            v.Pitch = Math.Max(0f, pitch);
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

    /// <summary>Seconds into its clip a voice is, or -1 for a voice that is gone.</summary>
    public double GetPosition(AudioVoiceHandle voice) => voices.TryGetValue(voice.Id, out Voice? v) ? v.Position : -1;

    /// <inheritdoc />
    public void Update(float unscaledDeltaSeconds)
    {
        // A negative delta counts as zero, so positions do not run backwards.
        double dt = Math.Max(0f, unscaledDeltaSeconds);
        foreach ((int id, Voice v) in voices)
        {
            if (v.Paused)
            {
                continue;
            }
            v.Position += dt * v.Pitch;
            if (v.Position < v.Length)
            {
                continue;
            }
            // The remainder keeps the overshoot: a 2 s loop at 1.9 s, updated by 0.25 s at pitch
            // 2, reaches 2.4 s and goes on from 0.4 s. A zero-length clip retires even when
            // looping, because a remainder by zero would make the position NaN.
            if (v.Loop && v.Length > 0)
            {
                v.Position %= v.Length;
            }
            else
            {
                finished.Add(id);
            }
        }
        RetireFinished();
    }

    /// <summary>Forgets every clip and voice.</summary>
    public void Dispose()
    {
        // The id counters keep running, so an old handle does not match a clip or voice added
        // later.
        voices.Clear();
        clips.Clear();
    }

    private void RetireFinished()
    {
        foreach (int id in finished)
        {
            voices.Remove(id);
        }
        finished.Clear();
    }

    private sealed class Voice
    {
        public int Clip;
        public double Length;
        public double Position;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public bool Paused;
    }
}
