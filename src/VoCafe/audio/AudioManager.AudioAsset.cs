using Crema.Audio;
using Crema.Packages;

namespace Vo;

public sealed partial class AudioManager
{
    /// <summary>One clip path: its loaded clip and handle and how many plays use it.</summary>
    public sealed class AudioAsset
    {
        /// <summary>The clip's asset path.</summary>
        public string path = string.Empty;

        /// <summary>Handle of the loaded clip; null until loaded (and for loaders without handles).</summary>
        public HandleBase? handle;

        /// <summary>The loaded clip; null until loaded.</summary>
        public AudioClip? clip;

        /// <summary>Plays that use the clip now.</summary>
        public int reCount;

        /// <summary>When the count last fell below 1, on the <see cref="GetSystemTime"/> scale; 0 until then.</summary>
        public double time;
    }
}
