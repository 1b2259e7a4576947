namespace Crema.Animations;

/// <summary>
/// A curve of keys joined by cubic Hermite segments (each segment uses the out-slope of its first
/// key and the in-slope of its second). Outside the keys the curve holds the first or last value.
/// An empty curve is 0 everywhere.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    /// <summary>A curve through <paramref name="keys"/>, which are sorted by time.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = Sorted(keys);
    }

    /// <summary>The keys in time order (a copy).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set => keys = Sorted(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Number of keys.</summary>
    public int Length => keys.Length;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float EndTime => keys.Length == 0 ? 0f : keys[^1].Time;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>An S-shaped curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        Keyframe[] k = keys;
        if (k.Length == 0)
        {
            return 0f;
        }
        if (time <= k[0].Time || k.Length == 1)
        {
            return k[0].Value;
        }
        if (time >= k[^1].Time)
        {
            return k[^1].Value;
        }
        int hi = 1;
        while (k[hi].Time < time)
        {
            hi++;
        }
        Keyframe a = k[hi - 1];
        Keyframe b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }
        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static Keyframe[] Sorted(Keyframe[] source)
    {
        var copy = (Keyframe[])source.Clone();
        Array.Sort(copy, static (x, y) => x.Time.CompareTo(y.Time));
        return copy;
    }
}
