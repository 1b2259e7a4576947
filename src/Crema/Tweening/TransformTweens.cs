using System.Numerics;

namespace Crema.Tweening;

/// <summary>Tweens of a transform's position, rotation and scale. A new one on the same member of
/// the same transform replaces the one playing.</summary>
public static class TransformTweens
{
    /// <summary>Moves to a world position.</summary>
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Tweens.Play(new Vector3Tweener(() => t.Position, v => t.Position = snapping ? Round(v) : v, end, duration), t, TweenMember.Position);

    /// <summary>Moves along world x.</summary>
    public static Tweener<float> MoveXTo(this Transform t, float end, float duration) =>
        Axis(t, end, duration, TweenMember.PositionX, static (t) => t.Position, static (t, v) => t.Position = v, 0);

    /// <summary>Moves along world y.</summary>
    public static Tweener<float> MoveYTo(this Transform t, float end, float duration) =>
        Axis(t, end, duration, TweenMember.PositionY, static (t) => t.Position, static (t, v) => t.Position = v, 1);

    /// <summary>Moves along world z.</summary>
    public static Tweener<float> MoveZTo(this Transform t, float end, float duration) =>
        Axis(t, end, duration, TweenMember.PositionZ, static (t) => t.Position, static (t, v) => t.Position = v, 2);

    /// <summary>Moves to a local position.</summary>
    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Tweens.Play(new Vector3Tweener(() => t.LocalPosition, v => t.LocalPosition = snapping ? Round(v) : v, end, duration), t, TweenMember.LocalPosition);

    /// <summary>Moves along local x.</summary>
    public static Tweener<float> LocalMoveXTo(this Transform t, float end, float duration) =>
        Axis(t, end, duration, TweenMember.LocalPositionX, static (t) => t.LocalPosition, static (t, v) => t.LocalPosition = v, 0);

    /// <summary>Moves along local y.</summary>
    public static Tweener<float> LocalMoveYTo(this Transform t, float end, float duration) =>
        Axis(t, end, duration, TweenMember.LocalPositionY, static (t) => t.LocalPosition, static (t, v) => t.LocalPosition = v, 1);

    /// <summary>Moves along local z.</summary>
    public static Tweener<float> LocalMoveZTo(this Transform t, float end, float duration) =>
        Axis(t, end, duration, TweenMember.LocalPositionZ, static (t) => t.LocalPosition, static (t, v) => t.LocalPosition = v, 2);

    /// <summary>Turns to world Euler angles (degrees), the shorter way on each axis unless
    /// <paramref name="shortest"/> is false.</summary>
    public static Tweener<Vector3> RotateTo(this Transform t, Vector3 endAngles, float duration, bool shortest = true) =>
        Tweens.Play(new EulerTweener(() => t.EulerAngles, v => t.EulerAngles = v, endAngles, duration, shortest), t, TweenMember.Rotation);

    /// <summary>Turns to local Euler angles (degrees).</summary>
    public static Tweener<Vector3> LocalRotateTo(this Transform t, Vector3 endAngles, float duration, bool shortest = true) =>
        Tweens.Play(new EulerTweener(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endAngles, duration, shortest), t, TweenMember.LocalRotation);

    /// <summary>Turns to a world rotation along the shorter arc.</summary>
    public static Tweener<Quaternion> RotateQuaternionTo(this Transform t, Quaternion end, float duration) =>
        Tweens.Play(new QuaternionTweener(() => t.Rotation, v => t.Rotation = v, end, duration), t, TweenMember.Rotation);

    /// <summary>Turns to a local rotation along the shorter arc.</summary>
    public static Tweener<Quaternion> LocalRotateQuaternionTo(this Transform t, Quaternion end, float duration) =>
        Tweens.Play(new QuaternionTweener(() => t.LocalRotation, v => t.LocalRotation = v, end, duration), t, TweenMember.LocalRotation);

    /// <summary>Scales to a local scale.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        Tweens.Play(new Vector3Tweener(() => t.LocalScale, v => t.LocalScale = v, end, duration), t, TweenMember.Scale);

    /// <summary>Scales uniformly.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, float end, float duration) => ScaleTo(t, new Vector3(end), duration);

    private static Tweener<float> Axis(Transform t, float end, float duration, TweenMember member,
        Func<Transform, Vector3> read, Action<Transform, Vector3> write, int axis) =>
        Tweens.Play(new FloatTween(
            () => Get(read(t), axis),
            v => write(t, With(read(t), axis, v)),
            end, duration), t, member);

    internal static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    internal static Vector3 With(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
