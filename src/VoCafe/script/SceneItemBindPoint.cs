using System.Numerics;

namespace Vo;

/// <summary>A held item's node table with its offsets at the hand, the head and the other point.</summary>
public sealed class SceneItemBindPoint : NodeTableComponent
{
    public Vector3 handPosOffset = Vector3.Zero;
    public Vector3 handAnglesOffset = Vector3.Zero;
    public Vector3 handScaleOffset = Vector3.One;
    public Vector3 headPosOffset = Vector3.Zero;
    public Vector3 headAnglesOffset = Vector3.Zero;
    public Vector3 headScaleOffset = Vector3.One;
    public Vector3 othenPosOffset = Vector3.Zero;
    public Vector3 othenAnglesOffset = Vector3.Zero;
    public Vector3 othenScaleOffset = Vector3.One;

    /// <summary>1–3 hand position, angles, scale; 4–6 head; 7–9 the other point; any other number
    /// (0 included) gives (0, 0, 0).</summary>
    public void GetOffset(int pointType, out float x, out float y, out float z)
    {
        Vector3 v = pointType switch
        {
            1 => handPosOffset,
            2 => handAnglesOffset,
            3 => handScaleOffset,
            4 => headPosOffset,
            5 => headAnglesOffset,
            6 => headScaleOffset,
            7 => othenPosOffset,
            8 => othenAnglesOffset,
            9 => othenScaleOffset,
            _ => Vector3.Zero,
        };
        x = v.X;
        y = v.Y;
        z = v.Z;
    }
}
