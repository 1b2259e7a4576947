namespace Crema.Animations;

/// <summary>A named motion of a skeleton's joints, read from a model file.</summary>
public sealed class SkeletonClip
{
    /// <summary>Makes a clip; its length is its last key's time.</summary>
    public SkeletonClip(string name, IReadOnlyList<JointChannel> channels)
    {
        Name = name;
        Channels = channels;
        Length = channels.Count == 0 ? 0f : channels.Max(c => c.End);
    }

    /// <summary>The clip's name in the file.</summary>
    public string Name { get; }

    /// <summary>Its channels.</summary>
    public IReadOnlyList<JointChannel> Channels { get; }

    /// <summary>Seconds from the first key to the last.</summary>
    public float Length { get; }

    /// <summary>Overwrites the driven parts of <paramref name="pose"/> with their values at <paramref name="time"/> seconds.</summary>
    public void Sample(float time, JointPose[] pose)
    {
        foreach (JointChannel channel in Channels)
        {
            channel.Apply(time, pose);
        }
    }
}
