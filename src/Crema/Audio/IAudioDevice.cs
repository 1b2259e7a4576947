namespace Crema.Audio;

/// <summary>
/// The sound output the audio manager plays through: decoded clips and the voices playing them.
/// The window backend registers a real device; without a sound card, and headless, a
/// <see cref="NullAudioDevice"/> keeps the same bookkeeping (clip lengths, voices that end on
/// time) in silence. Unknown or finished voice handles are ignored, so callers never race a
/// voice's natural end.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when sound really reaches a speaker.</summary>
    bool IsAudible { get; }

    /// <summary>Volume applied to every voice, 0 to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Decodes a WAV or Ogg Vorbis file (recognised by its bytes, not its name).</summary>
    /// <param name="fileBytes">The whole file.</param>
    /// <param name="name">Name used in messages.</param>
    /// <exception cref="InvalidDataException">The bytes are not a WAV or Ogg Vorbis file the
    /// device can decode; the message names the clip and says why.</exception>
    AudioClipHandle LoadClip(byte[] fileBytes, string name);

    /// <summary>
    /// Prepares a long clip (music) to be decoded while it plays instead of at once. Each voice of
    /// it decodes on its own, so a streamed clip can still play more than once at a time.
    /// </summary>
    /// <exception cref="InvalidDataException">As for <see cref="LoadClip"/>.</exception>
    AudioClipHandle LoadStream(byte[] fileBytes, string name);

    /// <summary>Channels, sample rate and length of a loaded clip.</summary>
    /// <exception cref="ArgumentException">The clip is not loaded on this device.</exception>
    AudioClipInfo GetClipInfo(AudioClipHandle clip);

    /// <summary>Stops the clip's voices and frees it; unknown clips are ignored.</summary>
    void UnloadClip(AudioClipHandle clip);

    /// <summary>Starts a new voice playing <paramref name="clip"/> from its beginning.</summary>
    /// <param name="clip">A loaded clip.</param>
    /// <param name="volume">0 to 1.</param>
    /// <param name="pitch">Playback speed factor; 1 is normal.</param>
    /// <param name="loop">Start over at the end instead of stopping.</param>
    /// <exception cref="ArgumentException">The clip is not loaded on this device.</exception>
    AudioVoiceHandle Play(AudioClipHandle clip, float volume = 1f, float pitch = 1f, bool loop = false);

    /// <summary>Stops a voice for good.</summary>
    void Stop(AudioVoiceHandle voice);

    /// <summary>Pauses or resumes a voice where it is.</summary>
    void SetPaused(AudioVoiceHandle voice, bool paused);

    /// <summary>Sets a voice's volume, 0 to 1.</summary>
    void SetVolume(AudioVoiceHandle voice, float volume);

    /// <summary>Sets a voice's playback speed factor.</summary>
    void SetPitch(AudioVoiceHandle voice, float pitch);

    /// <summary>Makes a voice start over at its end, or stop there.</summary>
    void SetLoop(AudioVoiceHandle voice, bool loop);

    /// <summary>True while the voice sounds: started, not paused, not finished or stopped.</summary>
    bool IsPlaying(AudioVoiceHandle voice);

    /// <summary>Once per frame: restarts looping voices and retires finished ones.</summary>
    /// <param name="unscaledDeltaSeconds">Real seconds since the previous update.</param>
    void Update(float unscaledDeltaSeconds);
}
