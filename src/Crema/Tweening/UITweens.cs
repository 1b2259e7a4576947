using System.Numerics;
using Crema.UI;

namespace Crema.Tweening;

/// <summary>Tweens of UI rectangles, graphics, canvas groups and texts.</summary>
public static class UITweens
{
    /// <summary>Moves a UI rectangle's anchored position.</summary>
    public static Tweener<Vector2> AnchorPosTo(this RectTransform rt, Vector2 end, float duration, bool snapping = false) =>
        Tweens.Play(new Vector2Tweener(() => rt.AnchoredPosition,
            v => rt.AnchoredPosition = snapping ? new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : v, end, duration), rt, TweenMember.AnchorPosition);

    /// <summary>Moves the anchored position along x.</summary>
    public static Tweener<float> AnchorPosXTo(this RectTransform rt, float end, float duration) =>
        Tweens.Play(new FloatTween(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = rt.AnchoredPosition with { X = v }, end, duration),
            rt, TweenMember.AnchorPositionX);

    /// <summary>Moves the anchored position along y.</summary>
    public static Tweener<float> AnchorPosYTo(this RectTransform rt, float end, float duration) =>
        Tweens.Play(new FloatTween(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }, end, duration),
            rt, TweenMember.AnchorPositionY);

    /// <summary>Changes a UI rectangle's size (its size delta).</summary>
    public static Tweener<Vector2> SizeTo(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.Play(new Vector2Tweener(() => rt.SizeDelta, v => rt.SizeDelta = v, end, duration), rt, TweenMember.Size);

    /// <summary>Changes a graphic's colour.</summary>
    public static Tweener<Color> ColorTo(this Graphic g, Color end, float duration) =>
        Tweens.Play(new ColorTweener(() => g.Color, v => g.Color = v, end, duration), g, TweenMember.Color);

    /// <summary>Changes a graphic's alpha.</summary>
    public static Tweener<float> FadeTo(this Graphic g, float end, float duration) =>
        Tweens.Play(new FloatTween(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v), end, duration), g, TweenMember.Alpha);

    /// <summary>Changes a canvas group's alpha.</summary>
    public static Tweener<float> FadeTo(this CanvasGroup group, float end, float duration) =>
        Tweens.Play(new FloatTween(() => group.Alpha, v => group.Alpha = v, end, duration), group, TweenMember.Alpha);

    /// <summary>Types a text towards <paramref name="end"/>; rich-text tags stay whole unless
    /// <paramref name="richText"/> is false.</summary>
    public static TextTweener TextTo(this Crema.UI.Text text, string end, float duration, bool richText = true) =>
        Tweens.Play(new TextTweener(() => text.Content, v => text.Content = v, end, duration).SetRichText(richText), text, TweenMember.Text);
}
