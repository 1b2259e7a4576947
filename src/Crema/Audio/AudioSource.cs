namespace Crema.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> from a scene node: volume, pitch, loop, play, stop, pause and
/// unpause, the play position and whether it sounds. The position is kept by the source itself
/// from the world's real time, so it reads the same on a silent device. Switching the source or
/// its node off stops it. Sources share the world's <see cref="AudioVoiceLimit"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioVoiceHandle voice;
    private AudioVoiceLimit? limit;
    private float volumeValue = 1f;
    private float pitchValue = 1f;
    private bool loopValue;
    private bool paused;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? clip;

    /// <summary>Starts the clip when the source is first switched on.</summary>
    public bool playOnAwake = true;

    /// <summary>Loudness, 0 to 1; a sounding voice follows at once.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Math.Clamp(value, 0f, 1f);
            if (voice.IsValid)
            {
                Limit.Device.SetVolume(voice, volumeValue);
            }
        }
    }

    /// <summary>Playback speed factor (1 is normal, never below 0).</summary>
    public float pitch
    {
        get => pitchValue;
        set
        {
            pitchValue = Math.Max(0f, value);
            if (voice.IsValid)
            {
                Limit.Device.SetPitch(voice, pitchValue);
            }
        }
    }

    /// <summary>Start over at the end instead of stopping.</summary>
    public bool loop
    {
        get => loopValue;
        set
        {
            loopValue = value;
            if (voice.IsValid)
            {
                Limit.Device.SetLoop(voice, value);
            }
        }
    }

    /// <summary>True while the clip sounds: started, not paused, not finished or stopped.</summary>
    public bool isPlaying => voice.IsValid && !paused && Limit.Device.IsPlaying(voice);

    /// <summary>True while paused with a voice to resume.</summary>
    public bool isPaused => paused && voice.IsValid;

    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }

    /// <summary>True while the source has a voice on the device (sounding or paused).</summary>
    internal bool HoldsVoice => voice.IsValid && (paused || Limit.Device.IsPlaying(voice));

    private AudioVoiceLimit Limit => limit ??= AudioVoiceLimit.For(Node.World);

    /// <summary>Starts <see cref="clip"/> from its beginning (a voice already playing stops first).
    /// Nothing happens without a clip or while the source is switched off; a clip the device cannot
    /// decode logs one warning and stays silent.</summary>
    public void Play()
    {
        StopVoice();
        if (clip is null || !IsActiveAndEnabled)
        {
            return;
        }
        AudioClipHandle handle;
        try
        {
            handle = clip.HandleOn(Limit.Device);
        }
        catch (InvalidDataException e)
        {
            // A clip the device cannot decode stays silent; the game goes on.
            Diagnostics.EngineLog.Warning("Audio: " + e.Message);
            return;
        }
        voice = Limit.Start(this, handle, volumeValue, pitchValue, loopValue);
    }

    /// <summary>Stops for good; <see cref="time"/> returns to 0.</summary>
    public void Stop() => StopVoice();

    /// <summary>Holds the voice where it is.</summary>
    public void Pause()
    {
        if (voice.IsValid && !paused)
        {
            paused = true;
            Limit.Device.SetPaused(voice, true);
        }
    }

    /// <summary>Resumes a paused voice.</summary>
    public void UnPause()
    {
        if (voice.IsValid && paused)
        {
            paused = false;
            Limit.Device.SetPaused(voice, false);
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null && !voice.IsValid)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (!voice.IsValid || paused)
        {
            return;
        }
        if (!Limit.Device.IsPlaying(voice))
        {
            StopVoice();
            return;
        }
        time += Node.World.Timing.UnscaledDeltaTime * pitchValue;
        float length = clip?.Length ?? 0f;
        if (length > 0 && time >= length)
        {
            time = loopValue ? time % length : length;
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => StopVoice();

    private void StopVoice()
    {
        if (voice.IsValid)
        {
            Limit.Device.Stop(voice);
            Limit.Release(this);
        }
        voice = default;
        paused = false;
        time = 0f;
    }
}
