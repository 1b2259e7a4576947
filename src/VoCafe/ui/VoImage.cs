using Crema.Packages;
using Crema.UI;

namespace Vo;

/// <summary>
/// An image that loads its sprite from the asset packages by atlas path and sprite name through
/// the asset proxy's hook, and keeps the handles of what it loaded until it is destroyed. Each
/// request gets a new number (<see cref="loadId"/>), so a load still in flight when a newer one is
/// made is ignored when it lands.
/// </summary>
public class VoImage : Image
{
    /// <summary>The loader hook (path, sprite name, image, done); installed by the asset proxy.</summary>
    public static Action<string, string, VoImage, Action<VoImage>?>? LoadVoImage;

    /// <summary>The material loader hook (path, image, done); installed by the asset proxy.</summary>
    public static Action<string, VoImage, Action?>? LoadVoImageMat;

    public HandleBase? SpriteHandle;
    public HandleBase? MatHandle;
    public uint loadId;
    public static uint loadIdCache;
    public bool _autoNativeSize;

    /// <summary>Pixels of the picture per canvas unit when sized to the picture.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>Resize to the picture after each load.</summary>
    public bool autoNativeSize
    {
        get => _autoNativeSize;
        set => _autoNativeSize = value;
    }

    public void LoadImage(string path, string spName) => LoadImage(path, spName, null);

    public void LoadImage(string path, string spName, Action<VoImage>? callBack)
    {
        loadIdCache++;
        loadId = loadIdCache;
        LoadVoImage?.Invoke(path, spName, this, callBack);
    }

    /// <summary>Loads the material at <paramref name="path"/> for this image.</summary>
    public void LoadMaterial(string path, Action? callBack = null) => LoadVoImageMat?.Invoke(path, this, callBack);

    public void RefreshNativeSize()
    {
        if (_autoNativeSize)
        {
            SetNativeSize();
        }
    }

    /// <summary>Sizes the rectangle to the picture (divided by <see cref="PixelsPerUnit"/>) and
    /// takes its pivot; the anchors collapse.</summary>
    public new void SetNativeSize()
    {
        if (Sprite is not { } sprite)
        {
            return;
        }
        RectTransform rt = RectTransform;
        rt.Pivot = sprite.Pivot;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = sprite.Size / (PixelsPerUnit > 0 ? PixelsPerUnit : 1f);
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
