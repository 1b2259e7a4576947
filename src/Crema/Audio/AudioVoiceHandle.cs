namespace Crema.Audio;

/// <summary>One playing instance of a clip on an <see cref="IAudioDevice"/>; 0 is no voice.</summary>
public readonly record struct AudioVoiceHandle(int Id)
{
    /// <summary>True for a handle that came from <see cref="IAudioDevice.Play"/>.</summary>
    public bool IsValid => Id > 0;
}
