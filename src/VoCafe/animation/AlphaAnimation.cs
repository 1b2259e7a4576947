using Crema.UI;

namespace Vo;

/// <summary>Fades the first canvas group on its node or below; without one it does nothing.</summary>
public class AlphaAnimation : TTweenAnimation
{
    /// <summary>Alpha at blend 0.</summary>
    public float from = 1f;

    /// <summary>Alpha at blend 1.</summary>
    public float to;

    private CanvasGroup? _canvasGroup;

    /// <summary>The canvas group faded (found on first use).</summary>
    public CanvasGroup? canvasGroup
    {
        get
        {
            if (_canvasGroup is null || _canvasGroup.IsDestroyed)
            {
                _canvasGroup = GetComponentInChildren<CanvasGroup>(true);
            }
            return _canvasGroup;
        }
    }

    /// <inheritdoc />
    public override void Play(float frame) => base.Play(frame);

    /// <inheritdoc />
    public override void TweenPlayIntervarl(float value)
    {
        if (canvasGroup is { } group)
        {
            group.Alpha = from * (1f - value) + to * value;
        }
    }
}
