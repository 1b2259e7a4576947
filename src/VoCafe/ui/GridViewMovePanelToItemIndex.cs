using Crema;
using Crema.Diagnostics;
using Crema.UI;

namespace Vo;

/// <summary>Holds a recycling grid on an item for its first <see cref="dt"/> seconds, while it builds its items.</summary>
public sealed class GridViewMovePanelToItemIndex : Behaviour
{
    public RecyclingGridView? gridView;
    public int index;
    public float dt = 0.5f;

    protected override void Start()
    {
        gridView ??= GetComponent<RecyclingGridView>();
        if (gridView is null)
        {
            EngineLog.Error($"GridViewMovePanelToItemIndex: no recycling grid view on '{Node.Name}'");
        }
    }

    protected override void Update()
    {
        if (dt > 0 && gridView is { IsDestroyed: false })
        {
            gridView.MovePanelToItemIndex(index, 0, 0);
            dt -= Node.World.Timing.DeltaTime;
        }
    }
}
