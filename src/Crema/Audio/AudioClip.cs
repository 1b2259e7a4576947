namespace Crema.Audio;

/// <summary>
/// A sound asset: the file's bytes and what its header says. The sound device gets the clip on
/// its first play; <see cref="UnloadAudioData"/> gives the device memory back and the next play
/// loads it again. Clips of <see cref="StreamThresholdSeconds"/> or longer (music, ambience) are
/// streamed, decoded bit by bit while they play; shorter ones are decoded whole so that many
/// voices can share them.
/// </summary>
public sealed class AudioClip
{
    private readonly byte[] fileBytes;
    private IAudioDevice? device;
    private AudioClipHandle handle;

    /// <summary>Reads the header of a WAV or Ogg Vorbis file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a WAV or Ogg Vorbis file.</exception>
    public AudioClip(byte[] fileBytes, string name)
    {
        this.fileBytes = fileBytes ?? throw new ArgumentNullException(nameof(fileBytes));
        Name = name ?? string.Empty;
        (_, Info) = AudioFileProbe.Read(fileBytes, Name);
    }

    /// <summary>Length from which clips are streamed rather than decoded whole.</summary>
    public const double StreamThresholdSeconds = 5.0;

    /// <summary>The clip's name (its file name without extension).</summary>
    public string Name { get; }

    /// <summary>Channels, rate and length.</summary>
    public AudioClipInfo Info { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Info.LengthSeconds;

    /// <summary>Sample frames per second.</summary>
    public int Frequency => Info.SampleRate;

    /// <summary>Number of channels.</summary>
    public int Channels => Info.Channels;

    /// <summary>True when the clip plays from a stream.</summary>
    public bool IsStreamed => Info.LengthSeconds >= StreamThresholdSeconds;

    /// <summary>True while a sound device holds the decoded clip.</summary>
    public bool IsLoadedOnDevice => handle.IsValid;

    /// <summary>Frees the clip on the sound device (its voices stop); the next play loads it again.</summary>
    public void UnloadAudioData()
    {
        if (handle.IsValid)
        {
            device!.UnloadClip(handle);
        }
        handle = default;
        device = null;
    }

    /// <summary>The clip's handle on <paramref name="target"/>, loading it there first when needed.</summary>
    internal AudioClipHandle HandleOn(IAudioDevice target)
    {
        if (!ReferenceEquals(device, target) || !handle.IsValid)
        {
            UnloadAudioData();
            handle = IsStreamed ? target.LoadStream(fileBytes, Name) : target.LoadClip(fileBytes, Name);
            device = target;
        }
        return handle;
    }

    /// <inheritdoc />
    public override string ToString() => $"AudioClip {Name} ({Length:0.##} s)";
}
