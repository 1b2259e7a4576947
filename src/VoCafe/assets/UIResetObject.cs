using Crema.UI;

namespace Engine.Runtime;

/// <summary>Empties the texts, images and raw images that are filled at run time (those found
/// empty when the component was set up) before the node is pooled.</summary>
public sealed class UIResetObject : ResetObjectBase
{
    public Text[]? _reTexts;
    public Image[]? _reImages;
    public RawImage[]? _reRawImages;

    /// <inheritdoc />
    public override void Reset()
    {
        _reTexts = Array.FindAll(GetComponentsInChildren<Text>(true), t => string.IsNullOrEmpty(t.Content));
        _reImages = Array.FindAll(GetComponentsInChildren<Image>(true), i => i.Sprite is null);
        _reRawImages = Array.FindAll(GetComponentsInChildren<RawImage>(true), r => r.Texture is null);
    }

    /// <inheritdoc />
    public override void ResetObject()
    {
        if (_reTexts is not null)
        {
            foreach (Text t in _reTexts)
            {
                t.Content = string.Empty;
            }
        }
        if (_reImages is not null)
        {
            foreach (Image i in _reImages)
            {
                i.Sprite = null;
            }
        }
        if (_reRawImages is not null)
        {
            foreach (RawImage r in _reRawImages)
            {
                r.Texture = null;
            }
        }
    }
}
