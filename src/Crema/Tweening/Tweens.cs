using System.Numerics;

namespace Crema.Tweening;

/// <summary>
/// Making and killing tweens in the current world. Each maker starts a tween on
/// <see cref="TweenRunner.Current"/>; <c>Transform</c>, UI and graphic tweens are extension
/// methods (<see cref="TransformTweens"/>, <see cref="UITweens"/>).
/// </summary>
public static class Tweens
{
    /// <summary>A tween of a float from its getter's value to <paramref name="endValue"/>.</summary>
    public static FloatTween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Play(new FloatTween(getter, setter, endValue, duration));

    /// <summary>A tween of a float of its own from <paramref name="startValue"/> to
    /// <paramref name="endValue"/>; read it from <see cref="FloatTween.Value"/>.</summary>
    public static FloatTween Float(float startValue, float endValue, float duration) =>
        Play(new FloatTween(startValue, endValue, duration));

    /// <summary>A tween of a 2D vector.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Play(new Vector2Tweener(getter, setter, endValue, duration));

    /// <summary>A tween of a 3D vector.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Play(new Vector3Tweener(getter, setter, endValue, duration));

    /// <summary>A tween of a rotation along the shorter arc.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Play(new QuaternionTweener(getter, setter, endValue, duration));

    /// <summary>A tween of a colour, channel by channel.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Play(new ColorTweener(getter, setter, endValue, duration));

    /// <summary>A typing tween of a text.</summary>
    public static TextTweener To(Func<string> getter, Action<string> setter, string endValue, float duration) =>
        Play(new TextTweener(getter, setter, endValue, duration));

    /// <summary>A tween of Euler angles; <paramref name="shortest"/> turns the shorter way on each axis.</summary>
    public static Tweener<Vector3> ToEuler(Func<Vector3> getter, Action<Vector3> setter, Vector3 endAngles, float duration, bool shortest = true) =>
        Play(new EulerTweener(getter, setter, endAngles, duration, shortest));

    /// <summary>A new empty sequence, playing.</summary>
    public static Sequence Sequence() => Play(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of tween time.</summary>
    public static Sequence DelayedCall(float seconds, Action callback) => Sequence().AppendInterval(seconds).AppendCallback(callback);

    /// <summary>Kills the tweens of <paramref name="target"/>, completing them first when asked.</summary>
    public static int Kill(object target, bool complete = false) => TweenRunner.Current.Kill(target, complete);

    /// <summary>Kills the tweens with id <paramref name="id"/>.</summary>
    public static int KillById(object id, bool complete = false) => TweenRunner.Current.KillById(id, complete);

    /// <summary>Kills every tween of the current world.</summary>
    public static int KillAll(bool complete = false) => World.HasCurrent ? TweenRunner.Current.KillAll(complete) : 0;

    /// <summary>Tweens playing in the current world.</summary>
    public static int PlayingCount => World.HasCurrent ? TweenRunner.Current.Count : 0;

    internal static T Play<T>(T tween, object? target = null, TweenMember member = TweenMember.None) where T : Tween =>
        TweenRunner.Current.Add(tween, target, (int)member);
}
