using System.Numerics;

namespace Crema.Animations;

/// <summary>
/// Keys for one part of one joint's pose. Values are (x, y, z, 0) for translation and scale and
/// (x, y, z, w) quaternions for rotation; before the first key the first value holds, after the last the last.
/// </summary>
public sealed class JointChannel
{
    /// <summary>Makes a channel; <paramref name="times"/> must rise and match <paramref name="values"/> one to one.</summary>
    public JointChannel(int joint, JointChannelPath path, ChannelInterpolation interpolation, float[] times, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length == 0 || times.Length != values.Length)
        {
            throw new ArgumentException($"a channel needs as many values as key times (got {times.Length} times, {values.Length} values)");
        }
        for (int i = 1; i < times.Length; i++)
        {
            if (!(times[i] >= times[i - 1]))
            {
                throw new ArgumentException($"key times must rise (key {i} at {times[i]} after {times[i - 1]})");
            }
        }
        Joint = joint;
        Path = path;
        Interpolation = interpolation;
        Times = times;
        Values = values;
    }

    /// <summary>The index of the joint in its skeleton.</summary>
    public int Joint { get; }

    /// <summary>The part of the pose driven.</summary>
    public JointChannelPath Path { get; }

    /// <summary>Linear or step.</summary>
    public ChannelInterpolation Interpolation { get; }

    /// <summary>Key times in seconds.</summary>
    public float[] Times { get; }

    /// <summary>Key values.</summary>
    public Vector4[] Values { get; }

    /// <summary>The time of the last key.</summary>
    public float End => Times[^1];

    /// <summary>The value at <paramref name="time"/> seconds.</summary>
    public Vector4 Sample(float time)
    {
        if (time <= Times[0])
        {
            return Values[0];
        }
        if (time >= Times[^1])
        {
            return Values[^1];
        }
        int hi = Array.BinarySearch(Times, time);
        if (hi >= 0)
        {
            return Values[hi];
        }
        hi = ~hi;
        int lo = hi - 1;
        if (Interpolation == ChannelInterpolation.Step)
        {
            return Values[lo];
        }
        float t = (time - Times[lo]) / (Times[hi] - Times[lo]);
        if (Path == JointChannelPath.Rotation)
        {
            Quaternion q = Quaternion.Slerp(AsQuaternion(Values[lo]), AsQuaternion(Values[hi]), t);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(Values[lo], Values[hi], t);
    }

    /// <summary>Writes the value at <paramref name="time"/> into <paramref name="pose"/>.</summary>
    public void Apply(float time, JointPose[] pose)
    {
        Vector4 v = Sample(time);
        JointPose p = pose[Joint];
        pose[Joint] = Path switch
        {
            JointChannelPath.Translation => p with { Translation = new Vector3(v.X, v.Y, v.Z) },
            JointChannelPath.Rotation => p with { Rotation = Quaternion.Normalize(AsQuaternion(v)) },
            _ => p with { Scale = new Vector3(v.X, v.Y, v.Z) },
        };
    }

    private static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
