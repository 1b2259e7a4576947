using System.Numerics;

namespace Vo;

/// <summary>Scales its node, per axis, from <see cref="from"/> to <see cref="to"/>.</summary>
public class ScaleAnimation : TTweenAnimation
{
    /// <summary>Local scale at blend 0.</summary>
    public Vector3 from = new(0.5f, 0.5f, 0.5f);

    /// <summary>Local scale at blend 1.</summary>
    public Vector3 to = Vector3.One;

    /// <summary>Sets <see cref="from"/> from numbers (scripts pass no vectors).</summary>
    public void SetFrom(float x, float y, float z) => from = new Vector3(x, y, z);

    /// <summary>Sets <see cref="to"/> from numbers.</summary>
    public void SetTo(float x, float y, float z) => to = new Vector3(x, y, z);

    /// <inheritdoc />
    public override void TweenPlayIntervarl(float value) => Transform.LocalScale = from * (1f - value) + to * value;
}
