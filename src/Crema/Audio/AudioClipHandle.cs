namespace Crema.Audio;

/// <summary>A clip loaded on an <see cref="IAudioDevice"/>; 0 is no clip.</summary>
public readonly record struct AudioClipHandle(int Id)
{
    /// <summary>True for a handle that came from a load.</summary>
    public bool IsValid => Id > 0;
}
