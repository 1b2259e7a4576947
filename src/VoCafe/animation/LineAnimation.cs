using System.Numerics;

namespace Vo;

/// <summary>Moves its node's local position from <see cref="from"/> to <see cref="to"/>; an axis
/// whose <see cref="isLockAxes"/> component is exactly 1 keeps the node's own value.</summary>
public class LineAnimation : TTweenAnimation
{
    /// <summary>1 on an axis keeps it still (z by default).</summary>
    public Vector3 isLockAxes = new(0f, 0f, 1f);

    /// <summary>Position at blend 0.</summary>
    public Vector3 from;

    /// <summary>Position at blend 1.</summary>
    public Vector3 to;

    /// <summary>Sets <see cref="from"/> from numbers.</summary>
    public void SetFrom(float x, float y, float z) => from = new Vector3(x, y, z);

    /// <summary>Sets <see cref="to"/> from numbers.</summary>
    public void SetTo(float x, float y, float z) => to = new Vector3(x, y, z);

    /// <inheritdoc />
    public override void Stop(int frame) => base.Stop(frame);

    /// <inheritdoc />
    public override void TweenPlayIntervarl(float value) => Transform.LocalPosition = Blend(Transform.LocalPosition, value);

    /// <summary>The blend at <paramref name="value"/>, with locked axes copied from <paramref name="current"/>
    /// into both ends.</summary>
    protected Vector3 Blend(Vector3 current, float value)
    {
        if (isLockAxes.X == 1f)
        {
            from.X = to.X = current.X;
        }
        if (isLockAxes.Y == 1f)
        {
            from.Y = to.Y = current.Y;
        }
        if (isLockAxes.Z == 1f)
        {
            from.Z = to.Z = current.Z;
        }
        return from * (1f - value) + to * value;
    }
}
