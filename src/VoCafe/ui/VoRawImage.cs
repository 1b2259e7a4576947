using Crema.Packages;
using Crema.UI;

namespace Vo;

/// <summary>A raw image that loads its texture from the asset packages by path through the asset
/// proxy's hook; the same request numbering and handle keeping as <see cref="VoImage"/>.</summary>
public class VoRawImage : RawImage
{
    /// <summary>The loader hook (path, raw image, done); installed by the asset proxy.</summary>
    public static Action<string, VoRawImage, Action<VoRawImage>?>? LoadVoRawImage;

    /// <summary>The material loader hook (path, raw image, done); installed by the asset proxy.</summary>
    public static Action<string, VoRawImage, Action?>? LoadVoRawImageMat;

    public HandleBase? SpriteHandle;
    public HandleBase? MatHandle;
    public uint loadId;
    public static uint loadIdCache;
    public bool _autoNativeSize;

    /// <summary>Resize to the texture after each load.</summary>
    public bool autoNativeSize
    {
        get => _autoNativeSize;
        set => _autoNativeSize = value;
    }

    public void LoadImage(string path) => LoadImage(path, null);

    public void LoadImage(string path, Action<VoRawImage>? callBack)
    {
        loadIdCache++;
        loadId = loadIdCache;
        LoadVoRawImage?.Invoke(path, this, callBack);
    }

    /// <summary>Loads the material at <paramref name="path"/> for this raw image.</summary>
    public void LoadMaterial(string path, Action? callBack = null) => LoadVoRawImageMat?.Invoke(path, this, callBack);

    public void RefreshNativeSize()
    {
        if (_autoNativeSize)
        {
            SetNativeSize();
        }
    }

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        if (Texture is not { } tex)
        {
            return;
        }
        RectTransform rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(tex.Width * UVRect.Width, tex.Height * UVRect.Height);
        SetAllDirty();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        SpriteHandle?.Release();
        SpriteHandle = null;
        MatHandle?.Release();
        MatHandle = null;
    }
}
