using System.Numerics;

namespace Vo;

/// <summary>Turns its node's local Euler angles, per axis, from <see cref="from"/> to <see cref="to"/>.</summary>
public class RotateAnimation : TTweenAnimation
{
    /// <summary>Local Euler angles at blend 0.</summary>
    public Vector3 from = Vector3.Zero;

    /// <summary>Local Euler angles at blend 1.</summary>
    public Vector3 to = new(180f, 180f, 180f);

    /// <summary>Sets <see cref="from"/> from numbers.</summary>
    public void SetFrom(float x, float y, float z) => from = new Vector3(x, y, z);

    /// <summary>Sets <see cref="to"/> from numbers.</summary>
    public void SetTo(float x, float y, float z) => to = new Vector3(x, y, z);

    /// <inheritdoc />
    public override void TweenPlayIntervarl(float value) => Transform.LocalEulerAngles = from * (1f - value) + to * value;
}
