/*
 * Picks one starting control from up to four sources, tried in a fixed order: the assigned
 * control, the first tab, the list, then the grid. The first source that yields a Selectable is
 * handed to VoUINavigation.SetSelect and ends the search, even if CanSelect then rejects that
 * control.
 */
using Crema;
using Crema.UI;

namespace Vo;

/// <summary>Placed on a window: before its first frame, with keyboard navigation on, selects the
/// window's first control.</summary>
public sealed class VoUIFirstSelected : Behaviour
{
    public Selectable? firstSelected;
    public RecyclingListView? listView;
    public VoTabGroup? tabGroup;
    public RecyclingGridView? groupView;
    public string? path;

    protected override void Start()
    {
        if (!Main.Instance.UINavigation)
        {
            return;
        }
        VoUINavigation nav = VoUINavigation.Instance;
        if (!IsNull(firstSelected))
        {
            nav.SetSelect(firstSelected, true);
            return;
        }
        // The array stays empty until InitTabBtns has run, so tabs built after this Start are
        // passed over and the list is tried instead.
        if (!IsNull(tabGroup) && tabGroup!.btnsArray.Length > 0 && !IsNull(tabGroup.btnsArray[0]) &&
            tabGroup.btnsArray[0].GetComponentInChildren<Selectable>() is { } tab)
        {
            nav.SetSelect(tab, true);
            return;
        }
        if (!IsNull(listView) && FirstInItems(listView!, listView!.ShownItemCount) is { } inList)
        {
            nav.SetSelect(inList, true);
            return;
        }
        if (!IsNull(groupView) && FirstInItems(groupView!, groupView!.ItemTotalCount) is { } inGrid)
        {
            nav.SetSelect(inGrid, true);
        }
    }

    // Items not in sight are skipped: only shown items have nodes.
    private Selectable? FirstInItems(RecyclingView view, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (view.GetShownItemByItemIndex(i) is not { } item)
            {
                continue;
            }
            // The whole-item search runs only when path is empty or not found; a child found at
            // path without a Selectable gives null, and the loop moves to the next item.
            Selectable? s = !string.IsNullOrEmpty(path) && item.Transform.Find(path!) is { } child
                ? child.Node.GetComponent<Selectable>()
                : item.Node.GetComponentInChildren<Selectable>();
            if (s is not null)
            {
                return s;
            }
        }
        return null;
    }
}
