using Crema;
using Crema.Audio;
using Crema.Packages;
using Crema.Rendering;
using EngineUtils;
using Vo;

namespace Engine.Runtime;

/// <summary>
/// Connects the image widgets and the audio manager to the asset façade: it installs their static
/// loading hooks at start-up, so they load sprites, textures, materials and clips by path without
/// knowing the asset layer, and it stores each handle on the widget that uses the asset. A widget
/// load that lands after a newer request of the same widget, or after the widget was destroyed,
/// is dropped.
/// </summary>
public sealed class AssetProxy : Singleton<AssetProxy>
{
    /// <summary>Installs the hooks; the game core calls this before the scripts start.</summary>
    public void Initialize()
    {
        VoImage.LoadVoImageMat = LoadVoImageMat;
        VoImage.LoadVoImage = LoadVoImage;
        VoRawImage.LoadVoRawImageMat = LoadVoRawImageMat;
        VoRawImage.LoadVoRawImage = LoadVoRawImage;
        AudioManager.LoadAudioSource = LoadAudioClip;
        AudioManager.UnLoadAudioSource = UnLoadAudioClip;
    }

    /// <summary>Drops the proxy at a restart and removes the four widget hooks (widget loads do
    /// nothing until the next <see cref="Initialize"/>). The audio hooks stay until the next
    /// <see cref="Initialize"/> replaces them, so sounds still finishing can release their clips.</summary>
    public override void Dispose()
    {
        VoImage.LoadVoImageMat = null;
        VoImage.LoadVoImage = null;
        VoRawImage.LoadVoRawImageMat = null;
        VoRawImage.LoadVoRawImage = null;
        base.Dispose();
    }

    public void LoadVoImageMat(string path, VoImage? img, Action? callBack)
    {
        if (img is not null)
        {
            LoadMaterial(path, img, img.MatHandle, h => img.MatHandle = h, callBack);
        }
    }

    public void LoadVoRawImageMat(string path, VoRawImage? img, Action? callBack)
    {
        if (img is not null)
        {
            LoadMaterial(path, img, img.MatHandle, h => img.MatHandle = h, callBack);
        }
    }

    // The graphic lets go of the material it holds and takes the loaded one, unless it was
    // destroyed while the load ran; keep stores the handle on the graphic.
    private static void LoadMaterial(string path, Crema.UI.Graphic img, HandleBase? held, Action<HandleBase?> keep, Action? callBack)
    {
        held?.Release();
        keep(null);
        PkAsseter.LoadAssetAsync(path, (obj, handle) =>
        {
            if (obj is null || CremaObject.IsNull(img))
            {
                return;
            }
            keep(handle);
            img.Material = obj as Material;
            callBack?.Invoke();
        });
    }

    public void LoadVoImage(string path, string spName, VoImage? img, Action<VoImage>? callBack)
    {
        if (img is null)
        {
            return;
        }
        if (string.IsNullOrEmpty(path))
        {
            img.Sprite = null;
            callBack?.Invoke(img);
            return;
        }
        if (string.IsNullOrEmpty(spName))
        {
            callBack?.Invoke(img);
            return;
        }
        img.SpriteHandle?.Release();
        img.SpriteHandle = null;
        uint id = img.loadId;
        PkAsseter.LoadAssetAsync(path, (obj, handle) =>
        {
            if (CremaObject.IsNull(img) || img.loadId != id)
            {
                return;
            }
            img.Sprite = (obj as SpriteAtlas)?.GetSprite(spName);
            img.SpriteHandle = handle;
            img.RefreshNativeSize();
            callBack?.Invoke(img);
        });
    }

    public void LoadVoRawImage(string path, VoRawImage? img, Action<VoRawImage>? callBack)
    {
        if (img is null)
        {
            return;
        }
        if (string.IsNullOrEmpty(path))
        {
            img.Texture = null;
            callBack?.Invoke(img);
            return;
        }
        img.SpriteHandle?.Release();
        img.SpriteHandle = null;
        uint id = img.loadId;
        PkAsseter.LoadAssetAsync(path, (obj, handle) =>
        {
            if (img.loadId != id || obj is null || CremaObject.IsNull(img))
            {
                return;
            }
            img.SpriteHandle = handle;
            img.Texture = obj as Texture2D;
            img.RefreshNativeSize();
            Action<VoRawImage>? once = callBack;
            callBack = null;
            once?.Invoke(img);
        });
    }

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
