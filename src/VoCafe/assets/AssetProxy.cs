using Crema;
using Crema.Rendering;
using EngineUtils;
using Engine.Runtime;

namespace Vo;

/// <summary>
/// Connects the image widgets (and the audio manager) to the asset façade: it installs their
/// static loading hooks at start-up, so they load sprites, textures and materials by path without
/// knowing the asset layer, and it stores each handle on the widget that uses the asset. A load
/// that lands after a newer request of the same widget, or after the widget was destroyed, is
/// dropped.
/// </summary>
public sealed class AssetProxy : Singleton<AssetProxy>
{
    /// <summary>Installs the hooks. Called by the game core once its loader is ready.</summary>
    public void Initialize()
    {
        VoImage.LoadVoImageMat = LoadVoImageMat;
        VoImage.LoadVoImage = LoadVoImage;
        VoRawImage.LoadVoRawImageMat = LoadVoRawImageMat;
        VoRawImage.LoadVoRawImage = LoadVoRawImage;
        // The audio manager's two hooks (LoadAudioSource → LoadAudioClip, UnLoadAudioSource →
        // UnLoadAudioClip) are installed here too once the audio manager is part of the build.
    }

    /// <summary>Removes the four widget hooks (the restart); widget loads do nothing until the
    /// next <see cref="Initialize"/>.</summary>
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
        if (img is null)
        {
            return;
        }
        img.MatHandle?.Release();
        img.MatHandle = null;
        PkAsseter.LoadAssetAsync(path, (obj, handle) =>
        {
            if (obj is null || CremaObject.IsNull(img))
            {
                return;
            }
            img.MatHandle = handle;
            img.Material = obj as Material;
            callBack?.Invoke();
        });
    }

    public void LoadVoRawImageMat(string path, VoRawImage? img, Action? callBack)
    {
        if (img is null)
        {
            return;
        }
        img.MatHandle?.Release();
        img.MatHandle = null;
        PkAsseter.LoadAssetAsync(path, (obj, handle) =>
        {
            if (obj is null || CremaObject.IsNull(img))
            {
                return;
            }
            img.MatHandle = handle;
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
}
