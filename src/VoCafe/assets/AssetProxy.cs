using Crema.Audio;
using Crema.Packages;
using EngineUtils;
using Vo;

namespace Engine.Runtime;

/// <summary>
/// Connects components that load assets by path (the audio manager) to the asset façade: it
/// installs their loading hooks at start-up, so they need not know the asset layer.
/// </summary>
public sealed class AssetProxy : Singleton<AssetProxy>
{
    /// <summary>Installs the hooks; the game core calls this before the scripts start.</summary>
    public void Initialize()
    {
        AudioManager.LoadAudioSource = LoadAudioClip;
        AudioManager.UnLoadAudioSource = UnLoadAudioClip;
    }

    /// <summary>Drops the proxy at a restart. The audio hooks stay until the next
    /// <see cref="Initialize"/> replaces them, so sounds still finishing can release their clips.</summary>
    public override void Dispose() => base.Dispose();

    /// <summary>
    /// Loads the clip at <paramref name="path"/> for <paramref name="audioSource"/>. A path that
    /// gives no clip is reported to the scripts' error log, and the callback then gets a null clip
    /// so the caller can give its source back. Nothing is called when the source is gone.
    /// </summary>
    public void LoadAudioClip(string path, AudioSource? audioSource, Action<AudioClip?, HandleBase?>? callBack)
    {
        if (audioSource is null)
        {
            return;
        }
        PkAsseter.LoadAssetAsync<AudioClip>(path, (asset, handle) =>
        {
            if (asset is null)
            {
                LumeManager.LuaLogError(string.Format("加载路径有误:{0}", path));
            }
            if (audioSource.IsDestroyed)
            {
                handle?.Release();
                return;
            }
            callBack?.Invoke(asset as AudioClip, handle);
        });
    }

    /// <summary>Releases a clip's handle; null is ignored.</summary>
    public void UnLoadAudioClip(HandleBase? handle) => handle?.Release();
}
