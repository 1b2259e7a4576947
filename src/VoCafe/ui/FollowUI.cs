using System.Numerics;
using Crema;

namespace Vo;

/// <summary>A node on a world-space canvas kept at a world target, facing the camera and scaled
/// with its distance so it keeps a steady size on screen.</summary>
public sealed class FollowUI : FollowUIBase
{
    /// <summary>World units of scale per unit of distance to the camera.</summary>
    public const float ScalePerDistance = 0.0005f;

    public Transform? follow_ui;

    public override Transform? FollowTransform => follow_ui;

    public override void UpdateFollowUI()
    {
        if (IsNull(trans) || IsNull(follow_ui) || IsNull(rCamera))
        {
            return;
        }
        follow_ui!.Position = trans!.Position;
        float d = Vector3.Distance(trans.Position, rCamera!.Transform.Position);
        follow_ui.LocalScale = Vector3.One * (d * ScalePerDistance) * activeScale;
        follow_ui.Rotation = rCamera.Transform.Rotation;
    }

    protected override void CheckShowState() => FollowUIManager.Instance.CheckFollowUIShowState(this);
}
