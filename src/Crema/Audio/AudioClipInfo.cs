namespace Crema.Audio;

/// <summary>What a decoded clip holds: channels, sample frames per second and sample frames.</summary>
public readonly record struct AudioClipInfo(int Channels, int SampleRate, long Frames)
{
    /// <summary>Length in seconds.</summary>
    public double LengthSeconds => SampleRate > 0 ? (double)Frames / SampleRate : 0;
}
