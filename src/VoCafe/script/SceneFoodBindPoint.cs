using System.Numerics;
using Crema;

namespace Vo;

/// <summary>A food item's node table with its anchor points and the offsets for holding it.</summary>
public sealed class SceneFoodBindPoint : NodeTableComponent
{
    public Transform? foodModel;
    public Transform? foodPosHand;
    public Transform? plateModel;
    public Transform? UIRoot;
    public Vector3 handPosOffset = Vector3.Zero;
    public Vector3 handAnglesOffset = Vector3.Zero;
    public Vector3 handSizeOffset = Vector3.One;

    /// <summary>0 food model, 1 hand position, 2 plate, 3 UI root; any other number: null.</summary>
    public Transform? GetPoint(int pointType) => pointType switch
    {
        0 => foodModel,
        1 => foodPosHand,
        2 => plateModel,
        3 => UIRoot,
        _ => null,
    };
}
