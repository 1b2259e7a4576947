/*
 * Turns tween progress into values for vectors, Euler angles, rotations and colours. Each class
 * passes its getter, setter, end value and duration to Tweener<T> and supplies the arithmetic for
 * its type: Add offsets a start value, and Apply computes a value and writes it through Setter.
 * Apply works from the stored endpoints, not the last written value, so repeated calls do not
 * accumulate drift.
 */
using System.Numerics;

namespace Crema.Tweening;

// The value kinds the library tweens. Each blends start and end by the eased progress; incremental
// loops add the whole change once per finished loop.

internal sealed class Vector2Tweener(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    : Tweener<Vector2>(getter, setter, endValue, duration)
{
    protected override Vector2 Add(Vector2 start, Vector2 offset) => start + offset;

    /// <summary>
    /// With X going from 0 to 10, eased 0.5 and loop 2 give 0 + 10 * 2.5 = 25.
    /// </summary>
    protected override void Apply(float eased, int loop) => Setter(StartValue + (EndValue - StartValue) * (eased + loop));
}

internal sealed class Vector3Tweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    : Tweener<Vector3>(getter, setter, endValue, duration)
{
    protected override Vector3 Add(Vector3 start, Vector3 offset) => start + offset;

    protected override void Apply(float eased, int loop) => Setter(StartValue + (EndValue - StartValue) * (eased + loop));
}

/// Euler angles; with the shortest path, each end angle is moved by whole turns to within half a
/// turn of the start.
internal sealed class EulerTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, bool shortest)
    : Tweener<Vector3>(getter, setter, endValue, duration)
{
    /// <summary>
    /// The end that Apply blends towards, in place of EndValue; Prepare must set it first, or it
    /// stays zero.
    /// </summary>
    private Vector3 target;

    protected override Vector3 Add(Vector3 start, Vector3 offset) => start + offset;

    protected override void Prepare(Vector3 start, Vector3 endValue) =>
        target = shortest
            ? new Vector3(Near(start.X, endValue.X), Near(start.Y, endValue.Y), Near(start.Z, endValue.Z))
            : endValue;

    protected override void Apply(float eased, int loop) => Setter(StartValue + (target - StartValue) * (eased + loop));

    private static float Near(float from, float to)
    {
        // The remainder keeps the sign of to - from, so d lies between -360 and 360 and one
        // correction is enough. From 350 to 10: -340 becomes 20, giving 370.
        float d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }
        return from + d;
    }
}

internal sealed class QuaternionTweener(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
    : Tweener<Quaternion>(getter, setter, endValue, duration)
{
    /// <summary>
    /// Quaternion products depend on order: this applies start first, then offset.
    /// </summary>
    protected override Quaternion Add(Quaternion start, Quaternion offset) => offset * start;

    protected override void Apply(float eased, int loop) => Setter(Quaternion.Slerp(StartValue, EndValue, eased));
}

internal sealed class ColorTweener(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    : Tweener<Color>(getter, setter, endValue, duration)
{
    protected override Color Add(Color start, Color offset) =>
        new(start.R + offset.R, start.G + offset.G, start.B + offset.B, start.A + offset.A);

    protected override void Apply(float eased, int loop)
    {
        Color a = StartValue;
        Color b = EndValue;
        // Passes 1 from the second loop on, and channels are not clamped here.
        float k = eased + loop;
        Setter(new Color(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k));
    }
}
