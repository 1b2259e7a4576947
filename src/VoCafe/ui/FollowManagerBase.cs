using System.Numerics;
using Crema;
using EngineUtils;

namespace Vo;

/// <summary>
/// What the two follow managers share: the bound components, the show rectangles on the ground
/// plane (x by world x, y by world z) with the one chosen by <see cref="showRangeIndex"/>, and a
/// tick every 0.3 s that hides what lies outside it and orders the nodes so nearer targets (smaller
/// world z) draw on top.
/// </summary>
public abstract class FollowManagerBase<TSelf, TUi> : MonoSingleton<TSelf>
    where TSelf : FollowManagerBase<TSelf, TUi>
    where TUi : FollowUIBase
{
    public const float TickSeconds = 0.3f;

    public List<TUi> followRoleUIList = new();
    public int showRangeIndex = 1;
    public Dictionary<int, Rect> showRectDic = new();
    public Vector2 point;
    public Rect rect;
    public float dt = TickSeconds;

    /// <summary>Fills the binding fields of <paramref name="c"/> and lists it (no duplicate check).</summary>
    protected TUi Bind(TUi c, Crema.Rendering.Camera? rCamera, Crema.Rendering.Camera? uiCamera, Transform trans, float offset_x, float offset_y)
    {
        c.trans = trans;
        c.offset_x = offset_x;
        c.offset_y = offset_y;
        c.uiCamera = uiCamera;
        c.rCamera = rCamera;
        followRoleUIList.Add(c);
        return c;
    }

    public void UnBindFollowUI(TUi? component)
    {
        if (component is not null && followRoleUIList.Contains(component))
        {
            component.SetState(false);
            followRoleUIList.Remove(component);
        }
    }

    public void SetShowRect(int id, Rect rect) => showRectDic[id] = rect;

    public void ChangeShowRange(int index)
    {
        showRangeIndex = index;
        Tick(Node.World.Timing.DeltaTime);
    }

    public void CheckFollowUIShowState(TUi component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (showRectDic.TryGetValue(showRangeIndex, out Rect r))
        {
            CheckFollowUIShowState(component, r);
        }
        else
        {
            component.activeScale = 0f;
            component.UpdateFollowUI();
        }
    }

    public void CheckFollowUIShowState(TUi component, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(component);
        this.rect = rect;
        if (!IsNull(component.trans))
        {
            Vector3 p = component.trans!.Position;
            point = new Vector2(p.X, p.Z);
        }
        // The minimum edges are inside, the maximum edges outside.
        bool inside = point.X >= rect.XMin && point.X < rect.XMax && point.Y >= rect.YMin && point.Y < rect.YMax;
        component.activeScale = inside && component.state ? 1f : 0f;
        component.UpdateFollowUI();
    }

    /// <summary>Orders the live bound components, nearest target last (drawn on top).</summary>
    protected abstract void Order(List<TUi> live);

    protected override void Update() => Tick(Node.World.Timing.DeltaTime);

    private readonly List<TUi> live = new();

    private void Tick(float frameTime)
    {
        dt += frameTime;
        if (dt < TickSeconds)
        {
            return;
        }
        dt = 0f;
        live.Clear();
        foreach (TUi c in followRoleUIList)
        {
            if (!IsNull(c) && !IsNull(c.trans))
            {
                live.Add(c);
            }
        }
        if (showRectDic.TryGetValue(showRangeIndex, out Rect r))
        {
            foreach (TUi c in live)
            {
                CheckFollowUIShowState(c, r);
            }
        }
        Order(live);
        live.Clear();
    }

    protected static float DepthOf(TUi c) => c.trans!.Position.Z;
}
