/*
 * Projects a world target through rCamera into the parent rectangle's local space each time the
 * base class or the manager asks for an update.
 */
using System.Numerics;
using Crema;
using Crema.UI;

namespace Vo;

/// <summary>A rectangle on a screen-space canvas kept at the screen position of a world target
/// plus a pixel offset.</summary>
public sealed class FollowRoleUI : FollowUIBase
{
    public RectTransform? follow_ui;

    public override Transform? FollowTransform => follow_ui;

    public override void UpdateFollowUI()
    {
        if (IsNull(trans) || IsNull(follow_ui) || IsNull(rCamera))
        {
            return;
        }
        Vector3 screen = rCamera!.WorldToScreenPoint(trans!.Position);
        RectTransform? parent = follow_ui!.Parent as RectTransform;
        Vector2 local = new(screen.X, screen.Y);
        // Without a parent rectangle the raw screen position is used as it is.
        if (parent is not null)
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, local, out local);
        }
        // Added after the conversion, so the offset counts in the parent's local units.
        follow_ui.AnchoredPosition = local + new Vector2(offset_x, offset_y);
        // An activeScale of 0 hides the rectangle by shrinking it; the node stays active and keeps
        // following.
        follow_ui.LocalScale = Vector3.One * activeScale;
    }

    protected override void CheckShowState() => FollowRoleUIManager.Instance.CheckFollowUIShowState(this);
}
