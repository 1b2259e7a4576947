using Crema;
using Crema.Audio;
using Crema.Diagnostics;
using Crema.Packages;
using EngineUtils;

namespace Vo;

/// <summary>
/// Music and sound effects for the scripts. Music plays on one looping source; each effect takes
/// a pooled source that goes back to the pool when it has finished. Clips are loaded by path
/// through two hooks the asset proxy installs, shared by path with a use count, and released five
/// seconds after their last use so that an effect played again soon needs no new load. Main
/// thread only: everything happens in calls from scripts and in the per-frame update.
/// </summary>
public sealed partial class AudioManager : MonoSingleton<AudioManager>
{
    /// <summary>Loads a clip by path for a source and calls back with the clip and its handle
    /// (the clip is null when the load failed). Installed by the asset proxy.</summary>
    public static Action<string, AudioSource, Action<AudioClip?, HandleBase?>>? LoadAudioSource;

    /// <summary>Releases the handle of a loaded clip. Installed by the asset proxy.</summary>
    public static Action<HandleBase?>? UnLoadAudioSource;

    /// <summary>Local time of 1970-01-01 00:00, the zero of <see cref="GetSystemTime"/>.</summary>
    public static readonly DateTime startTime = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local);

    /// <summary>Seconds a clip stays loaded after its last use.</summary>
    public const double ReleaseDelaySeconds = 5.0;

    /// <summary>Clips by path, while used or within the release delay.</summary>
    public readonly Dictionary<string, AudioAsset> audioAssetDic = new();

    /// <summary>The music group: one looping source.</summary>
    public Group musicGroup = null!;

    /// <summary>The sound group: pooled effect sources.</summary>
    public Group soundGroup = null!;

    /// <summary>Replaces <see cref="GetSystemTime"/> for the release timing (tests run it on the manual clock).</summary>
    internal static Func<double>? Clock;

    /// <summary>Volume scale of the music, 0 to 1.</summary>
    public float MusicVolumeScale
    {
        get => musicGroup.VolumeScale;
        set => musicGroup.VolumeScale = value;
    }

    /// <summary>Volume scale of the sound effects, 0 to 1.</summary>
    public float SoundVolumeScale
    {
        get => soundGroup.VolumeScale;
        set => soundGroup.VolumeScale = value;
    }

    /// <summary>Seconds from <see cref="startTime"/> to now, local time.</summary>
    public static double GetSystemTime() =>
        (TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZoneInfo.Local) - startTime).TotalSeconds;

    private static double Now() => Clock?.Invoke() ?? GetSystemTime();

    protected override void Init()
    {
        base.Init();
        musicGroup = CreateGroup("Music");
        soundGroup = CreateGroup("Sound");
    }

    private Group CreateGroup(string name)
    {
        var node = new Node(name);
        node.Transform.SetParent(Node.Transform, false);
        return new Group(node.Transform);
    }

    /// <summary>Nothing to do: the asset proxy has installed the hooks by the time the game core calls this.</summary>
    public void OnInit()
    {
    }

    /// <summary>Plays <paramref name="clipPath"/> as the looping music at <paramref name="volume"/>
    /// (before the group's scale). The music already assigned is left alone, also when stopped.</summary>
    public void PlayMusic(string clipPath, float volume)
    {
        AudioSourceData data = musicGroup.MainAudioSourceData;
        if (data.asset is { } current && current.path == clipPath)
        {
            return;
        }
        if (data.asset is { clip: not null } previous)
        {
            previous.reCount--;
        }
        Start(musicGroup, data, clipPath, volume, loop: true);
    }

    /// <summary>Plays <paramref name="clipPath"/> once on a pooled source at <paramref name="volume"/>.</summary>
    public void PlaySound(string clipPath, float volume)
    {
        AudioSourceData data = soundGroup.SpawnAudioSourceData();
        soundGroup.runAudioSourceDataList.Add(data);
        Start(soundGroup, data, clipPath, volume, loop: false);
    }

    /// <summary>Stops the music; it stays assigned, so <see cref="PlayMusic"/> with its path does nothing.</summary>
    public void StopMusic() => musicGroup.MainAudioSourceData.audioSource?.Stop();

    /// <summary>Starts the assigned music again after <see cref="StopMusic"/>; nothing when none is
    /// assigned, it is still loading or it already plays.</summary>
    public void ResumeMusic()
    {
        AudioSourceData data = musicGroup.MainAudioSourceData;
        if (data.asset?.clip is not null && !data.isLoading && data.audioSource is { isPlaying: false } source)
        {
            source.volume = musicGroup.UpdateVoluem(data.volume);
            source.Play();
        }
    }

    /// <summary>The shared record of <paramref name="path"/>, made when absent.</summary>
    public AudioAsset SpawnAudioAsset(string path)
    {
        if (!audioAssetDic.TryGetValue(path, out AudioAsset? asset))
        {
            asset = new AudioAsset { path = path };
            audioAssetDic.Add(path, asset);
        }
        return asset;
    }

    private void Start(Group group, AudioSourceData data, string clipPath, float volume, bool loop)
    {
        AudioAsset asset = SpawnAudioAsset(clipPath);
        data.asset = asset;
        data.isLoading = true;
        if (asset.clip is not null)
        {
            Play(group, data, volume, loop);
            return;
        }
        if (LoadAudioSource is not { } load)
        {
            EngineLog.Error("AudioManager : no clip loader is installed; cannot play " + clipPath);
            data.isLoading = false;
            return;
        }
        load(clipPath, data.audioSource!, (clip, handle) =>
        {
            if (data.audioSource is null || data.audioSource.IsDestroyed)
            {
                UnLoadAudioSource?.Invoke(handle);
                return;
            }
            if (clip is null)
            {
                // Nothing to play; an effect's source goes back to the pool in the next update.
                data.isLoading = false;
                return;
            }
            if (asset.clip is not null)
            {
                UnLoadAudioSource?.Invoke(handle);
            }
            else
            {
                asset.clip = clip;
                asset.handle = handle;
            }
            // A newer play may have taken this source while the clip loaded.
            if (ReferenceEquals(data.asset, asset))
            {
                Play(group, data, volume, loop);
            }
        });
    }

    private static void Play(Group group, AudioSourceData data, float volume, bool loop)
    {
        data.isLoading = false;
        data.asset!.reCount++;
        data.volume = volume;
        if (data.audioSource is null)
        {
            EngineLog.Error("audioSourceData.audioSource is null ==> ");
            EngineLog.Error(data.asset.path);
            return;
        }
        data.audioSource.volume = group.UpdateVoluem(volume);
        data.audioSource.clip = data.asset.clip;
        data.audioSource.loop = loop;
        data.audioSource.Play();
    }

    protected override void Update()
    {
        List<AudioSourceData> running = soundGroup.runAudioSourceDataList;
        for (int i = running.Count - 1; i >= 0; i--)
        {
            AudioSourceData data = running[i];
            if (data.isLoading || data.audioSource is { isPlaying: true })
            {
                continue;
            }
            if (data.asset is { } asset && asset.clip is not null)
            {
                asset.reCount--;
                if (asset.reCount < 1)
                {
                    asset.time = Now();
                }
            }
            data.asset = null;
            soundGroup.DeSpawnAudioSource(data);
            running.RemoveAt(i);
        }
        SweepUnused();
    }

    private void SweepUnused()
    {
        if (audioAssetDic.Count == 0)
        {
            return;
        }
        double now = Now();
        foreach (string path in audioAssetDic.Keys.ToArray())
        {
            AudioAsset asset = audioAssetDic[path];
            if (asset.reCount >= 1 || asset.time + ReleaseDelaySeconds > now || IsLoadingFor(asset))
            {
                continue;
            }
            if (asset.clip is not null && asset.handle is not null)
            {
                UnLoadAudioSource?.Invoke(asset.handle);
                asset.clip.UnloadAudioData();
                asset.clip = null;
                asset.handle = null;
            }
            audioAssetDic.Remove(path);
        }
    }

    // A record whose clip is still on its way must survive the sweep, or the arriving clip would
    // land in a record nobody finds again.
    private bool IsLoadingFor(AudioAsset asset)
    {
        if (musicGroup.HasMainSource && musicGroup.MainAudioSourceData is { isLoading: true } music && ReferenceEquals(music.asset, asset))
        {
            return true;
        }
        foreach (AudioSourceData data in soundGroup.runAudioSourceDataList)
        {
            if (data.isLoading && ReferenceEquals(data.asset, asset))
            {
                return true;
            }
        }
        return false;
    }
}
