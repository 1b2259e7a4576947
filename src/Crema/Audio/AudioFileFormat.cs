namespace Crema.Audio;

/// <summary>Audio file kinds the devices decode.</summary>
internal enum AudioFileFormat
{
    Wav,
    OggVorbis,
}
