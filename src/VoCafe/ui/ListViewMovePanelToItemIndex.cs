using Crema;
using Crema.Diagnostics;
using Crema.UI;

namespace Vo;

/// <summary>Holds a recycling list on an item for its first <see cref="dt"/> seconds, while it builds its items.</summary>
public sealed class ListViewMovePanelToItemIndex : Behaviour
{
    public RecyclingListView? listView;
    public int index;
    public float dt = 0.5f;

    protected override void Start()
    {
        listView ??= GetComponent<RecyclingListView>();
        if (listView is null)
        {
            EngineLog.Error($"ListViewMovePanelToItemIndex: no recycling list view on '{Node.Name}'");
        }
    }

    protected override void Update()
    {
        if (dt > 0 && listView is { IsDestroyed: false })
        {
            listView.MovePanelToItemIndex(index, 0);
            dt -= Node.World.Timing.DeltaTime;
        }
    }
}
