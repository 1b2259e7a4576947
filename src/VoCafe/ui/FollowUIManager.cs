using Crema;
using Crema.Rendering;
using Crema.UI;

namespace Vo;

/// <summary>Binds world-space plates to world targets and keeps them in a stable view order.</summary>
public sealed class FollowUIManager : FollowManagerBase<FollowUIManager, FollowUI>
{
    public FollowUI BindFollowUI(Camera? r_camera, Camera? uiCamera, Transform ui, Transform trans, float offset_x, float offset_y)
    {
        ArgumentNullException.ThrowIfNull(ui);
        FollowUI c = ui.Node.GetComponent<FollowUI>() ?? ui.Node.AddComponent<FollowUI>();
        Canvas canvas = ui.Node.GetComponent<Canvas>() ?? ui.Node.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        c.canvas = canvas;
        // A canvas gives the node a UI rectangle in place of its plain transform: follow that.
        c.follow_ui = ui.Node.Transform;
        return Bind(c, r_camera, uiCamera, trans, offset_x, offset_y);
    }

    protected override void Order(List<FollowUI> live)
    {
        // Larger z first; equal depths by instance id, larger first, so the order holds across ticks.
        live.Sort(static (a, b) =>
        {
            int byDepth = DepthOf(b).CompareTo(DepthOf(a));
            return byDepth != 0 ? byDepth : b.InstanceId.CompareTo(a.InstanceId);
        });
        for (int i = 0; i < live.Count; i++)
        {
            live[i].follow_ui?.SetSiblingIndex(i);
        }
    }
}
