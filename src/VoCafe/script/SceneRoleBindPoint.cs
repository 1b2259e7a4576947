using Crema;

namespace Vo;

/// <summary>A role's node table with its five anchor points (hands, face, UI, head).</summary>
public sealed class SceneRoleBindPoint : NodeTableComponent
{
    public Transform? leftHand;
    public Transform? rightHand;
    public Transform? faceRoot;
    public Transform? UIRoot;
    public Transform? headRoot;

    /// <summary>0 left hand, 1 right hand, 2 UI root, 3 face, 4 head; any other number: null.</summary>
    public Transform? GetPoint(int pointType) => pointType switch
    {
        0 => leftHand,
        1 => rightHand,
        2 => UIRoot,
        3 => faceRoot,
        4 => headRoot,
        _ => null,
    };
}
