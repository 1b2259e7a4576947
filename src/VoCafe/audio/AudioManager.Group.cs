using Crema;
using Crema.Audio;

namespace Vo;

public sealed partial class AudioManager
{
    /// <summary>Sources of one kind (music or sound) on one node, with one volume scale.</summary>
    public sealed class Group
    {
        private float _volumeScale = 1f;
        private AudioSourceData? _mainAudioSourceData;

        /// <summary>Makes a group whose sources live on <paramref name="parent"/>.</summary>
        public Group(Transform parent) => parentTrans = parent;

        /// <summary>The group's node.</summary>
        public Transform parentTrans;

        /// <summary>Sources playing or loading (sound group).</summary>
        public readonly List<AudioSourceData> runAudioSourceDataList = new();

        /// <summary>Free sources (sound group).</summary>
        public readonly Stack<AudioSourceData> audioSourceDataStack = new();

        /// <summary>Volume scale, clamped to 0..1; sounding sources follow at once.</summary>
        public float VolumeScale
        {
            get => _volumeScale;
            set
            {
                _volumeScale = Math.Clamp(value, 0f, 1f);
                if (_mainAudioSourceData?.audioSource is { } main)
                {
                    main.volume = _volumeScale * _mainAudioSourceData.volume;
                }
                foreach (AudioSourceData data in runAudioSourceDataList)
                {
                    if (data.audioSource is { } source)
                    {
                        source.volume = _volumeScale * data.volume;
                    }
                }
            }
        }

        /// <summary>The single music source, made on first use.</summary>
        public AudioSourceData MainAudioSourceData => _mainAudioSourceData ??= new AudioSourceData
        {
            audioSource = NewSource(),
            isLoading = false,
        };

        internal bool HasMainSource => _mainAudioSourceData is not null;

        /// <summary>The scaled volume for a requested one.</summary>
        public float UpdateVoluem(float volume) => _volumeScale * volume;

        /// <summary>A free source from the pool, or a new one; switched on.</summary>
        public AudioSourceData SpawnAudioSourceData()
        {
            AudioSourceData data = audioSourceDataStack.Count > 0
                ? audioSourceDataStack.Pop()
                : new AudioSourceData { audioSource = NewSource() };
            data.isLoading = true;
            if (data.audioSource is { } source)
            {
                source.Enabled = true;
            }
            return data;
        }

        /// <summary>Switches the source off, clears its clip and returns it to the pool.</summary>
        public void DeSpawnAudioSource(AudioSourceData data)
        {
            if (data.audioSource is { } source)
            {
                source.Enabled = false;
                source.clip = null;
            }
            audioSourceDataStack.Push(data);
        }

        private AudioSource NewSource()
        {
            AudioSource source = parentTrans.Node.AddComponent<AudioSource>();
            source.playOnAwake = false;
            return source;
        }
    }
}
