using Crema;
using Crema.Rendering;
using Crema.UI;

namespace Vo;

/// <summary>Binds screen-space rectangles to world targets and keeps them in view order.</summary>
public sealed class FollowRoleUIManager : FollowManagerBase<FollowRoleUIManager, FollowRoleUI>
{
    public FollowRoleUI BindFollowUI(Camera? r_camera, Camera? uiCamera, RectTransform ui, Transform trans, float offset_x, float offset_y)
    {
        ArgumentNullException.ThrowIfNull(ui);
        FollowRoleUI c = ui.Node.GetComponent<FollowRoleUI>() ?? ui.Node.AddComponent<FollowRoleUI>();
        c.follow_ui = ui;
        ui.Node.Layer = 5;
        return Bind(c, r_camera, uiCamera, trans, offset_x, offset_y);
    }

    protected override void Order(List<FollowRoleUI> live)
    {
        // Larger z (further away) first; equal depths keep no particular order.
        live.Sort(static (a, b) => DepthOf(b).CompareTo(DepthOf(a)));
        foreach (FollowRoleUI c in live)
        {
            c.follow_ui?.SetAsLastSibling();
        }
    }
}
