using System.Numerics;

namespace Crema.Animations;

/// <summary>A joint's transform relative to its parent, in the model file's own (right-handed) space.</summary>
public readonly record struct JointPose(Vector3 Translation, Quaternion Rotation, Vector3 Scale)
{
    /// <summary>The pose as a matrix for row vectors: scale, then rotate, then move.</summary>
    public Matrix4x4 ToMatrix() =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Translation);

    /// <summary>Blends towards <paramref name="other"/> by <paramref name="t"/> (0 keeps this pose), taking the short way round.</summary>
    public JointPose Blend(JointPose other, float t) =>
        new(Vector3.Lerp(Translation, other.Translation, t), Quaternion.Slerp(Rotation, other.Rotation, t), Vector3.Lerp(Scale, other.Scale, t));
}
