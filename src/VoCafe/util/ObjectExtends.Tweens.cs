using System.Numerics;
using Crema;
using Crema.Tweening;
using Crema.UI;

namespace Vo;

// Tweens of transforms, UI rectangles and texts. These do not guard against a missing target:
// the error reaches the script as a script error.
public static partial class ObjectExtends
{
    /// <summary>Moves in world space to another transform's position, linearly.</summary>
    public static Tween DOMove(object? target, object? endTransform, float duration, bool snapping = false) =>
        Required(target, nameof(DOMove)).MoveTo(Required(endTransform, nameof(DOMove)).Position, duration, snapping).SetEase(Ease.Linear);

    /// <summary>Moves in world space to (x, y, z), linearly.</summary>
    public static Tween DOMovePos(object? target, float x, float y, float z, float duration, bool snapping = false) =>
        Required(target, nameof(DOMovePos)).MoveTo(new Vector3(x, y, z), duration, snapping).SetEase(Ease.Linear);

    /// <summary>As <see cref="DOMove"/> without snapping, returning nothing.</summary>
    public static void GoTarget(object? target, object? endTransform, float duration) => DOMove(target, endTransform, duration);

    /// <summary>Moves the local position with the default easing.</summary>
    public static Tween VoDOLocalMove(object? target, float x, float y, float z, float duration) =>
        Required(target, nameof(VoDOLocalMove)).LocalMoveTo(new Vector3(x, y, z), duration);

    /// <summary>Moves local x.</summary>
    public static Tween VoDOLocalMoveX(object? target, float x, float duration) => Required(target, nameof(VoDOLocalMoveX)).LocalMoveXTo(x, duration);

    /// <summary>Moves local y.</summary>
    public static Tween VoDOLocalMoveY(object? target, float y, float duration) => Required(target, nameof(VoDOLocalMoveY)).LocalMoveYTo(y, duration);

    /// <summary>Moves local z.</summary>
    public static Tween VoDOLocalMoveZ(object? target, float z, float duration) => Required(target, nameof(VoDOLocalMoveZ)).LocalMoveZTo(z, duration);

    /// <summary>Turns to another transform's world rotation.</summary>
    public static Tween DORotateQuaternion(object? target, object? endTransform, float duration) =>
        Required(target, nameof(DORotateQuaternion)).RotateQuaternionTo(Required(endTransform, nameof(DORotateQuaternion)).Rotation, duration);

    /// <summary>Turns to another transform's world Euler angles, the shorter way.</summary>
    public static Tween DORotate(object? target, object? endTransform, float duration) =>
        Required(target, nameof(DORotate)).RotateTo(Required(endTransform, nameof(DORotate)).EulerAngles, duration);

    /// <summary>Turns to world Euler angles (x, y, z), the shorter way.</summary>
    public static Tween DORotate(object? target, float x, float y, float z, float duration) =>
        Required(target, nameof(DORotate)).RotateTo(new Vector3(x, y, z), duration);

    /// <summary>Turns to another transform's local Euler angles, the shorter way.</summary>
    public static Tween VoDOLocalRotate(object? target, object? endTransform, float duration) =>
        Required(target, nameof(VoDOLocalRotate)).LocalRotateTo(Required(endTransform, nameof(VoDOLocalRotate)).LocalEulerAngles, duration);

    /// <summary>Turns to local Euler angles (x, y, z), the shorter way.</summary>
    public static Tween VoDOLocalRotate(object? target, float x, float y, float z, float duration) =>
        Required(target, nameof(VoDOLocalRotate)).LocalRotateTo(new Vector3(x, y, z), duration);

    /// <summary>Moves a UI rectangle's anchored position; nothing (nil) when the target is not a UI rectangle.</summary>
    public static Tween? VoDOAnchorPos(object? target, float x, float y, float duration) =>
        RectOf(Required(target, nameof(VoDOAnchorPos)))?.AnchorPosTo(new Vector2(x, y), duration);

    /// <summary>Moves the anchored x.</summary>
    public static Tween? VoDOAnchorPosX(object? target, float x, float duration) =>
        RectOf(Required(target, nameof(VoDOAnchorPosX)))?.AnchorPosXTo(x, duration);

    /// <summary>Moves the anchored y.</summary>
    public static Tween? VoDOAnchorPosY(object? target, float y, float duration) =>
        RectOf(Required(target, nameof(VoDOAnchorPosY)))?.AnchorPosYTo(y, duration);

    /// <summary>Types the target's text towards <paramref name="text"/>, rich text kept whole.</summary>
    public static Tween DOGoText(object? target, string text, float duration) =>
        TextOf(target, nameof(DOGoText)).TextTo(text ?? string.Empty, duration, richText: true);

    /// <summary>Kills <paramref name="tween"/> where it is, then shows <paramref name="text"/> at once.</summary>
    public static void DOGoStop(object? target, string text, Tween? tween)
    {
        Crema.UI.Text t = TextOf(target, nameof(DOGoStop));
        tween?.Kill(complete: false);
        t.Content = text ?? string.Empty;
    }

    /// <summary>Fades the node's canvas group, else its graphic, to <paramref name="value"/>; nothing
    /// when it has neither.</summary>
    public static void DOFade(object? target, float value, float duration)
    {
        Node n = Required(target, nameof(DOFade)).Node;
        if (n.GetComponent<CanvasGroup>() is { } group)
        {
            group.FadeTo(value, duration);
        }
        else if (n.GetComponent<Graphic>() is { } graphic)
        {
            graphic.FadeTo(value, duration);
        }
    }

    private static Crema.UI.Text TextOf(object? target, string operation) =>
        Required(target, operation).Node.GetComponent<Crema.UI.Text>()
        ?? throw new InvalidOperationException(operation + ": the target has no text");
}
