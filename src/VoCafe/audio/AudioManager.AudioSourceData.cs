using Crema.Audio;

namespace Vo;

public sealed partial class AudioManager
{
    /// <summary>One audio source in use and what it plays.</summary>
    public sealed class AudioSourceData
    {
        /// <summary>The clip record it plays, or null.</summary>
        public AudioAsset? asset;

        /// <summary>The source component.</summary>
        public AudioSource? audioSource;

        /// <summary>Requested volume before the group's scale.</summary>
        public float volume;

        /// <summary>True from the play request until the clip starts.</summary>
        public bool isLoading = true;
    }
}
