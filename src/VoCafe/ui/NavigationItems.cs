using Crema;
using Crema.EventSystems;
using Crema.UI;

namespace Vo;

/// <summary>
/// Keyboard navigation inside recycling lists and grids: selecting a control in an item scrolls
/// the view so the item is in sight (the one before it at the start), remembers the item index on
/// the view, and selects the control again in the item node that now shows that index; a view that
/// refreshes all its items gets its remembered selection back.
/// </summary>
internal static class NavigationItems
{
    /// <summary>Selects <paramref name="selectable"/> through its enclosing list or grid item;
    /// false when it is in none.</summary>
    public static bool SelectThroughItem(VoUINavigation nav, Selectable selectable)
    {
        RecyclingItem? item = selectable.Node.GetComponentInParent<RecyclingItem>();
        switch (item?.ParentView)
        {
            case RecyclingListView:
                SelectListItem(nav, item, RelativePath(item.Transform, selectable.Transform));
                return true;
            case RecyclingGridView:
                SelectGridItem(nav, item);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A list item's selection: see the class summary; <paramref name="path"/> names the
    /// control inside the item (node names joined by "/"), empty for its first selectable.</summary>
    public static void SelectListItem(VoUINavigation nav, RecyclingItem item, string path)
    {
        int index = item.ItemIndex;
        if (index == -1 || item.ParentView is not RecyclingListView list || CremaObject.IsNull(list))
        {
            return;
        }
        Selectable? chosen;
        RecyclingItem? outerItem = list.Node.Transform.Parent?.Node.GetComponentInParent<RecyclingItem>();
        if (outerItem?.ParentView is RecyclingListView outer && !CremaObject.IsNull(outer))
        {
            int outerIndex = outerItem.ItemIndex;
            list.curSelectItemIndex = -1;
            outer.curSelectItemIndex = -1;
            outer.MovePanelToItemIndex(Math.Max(0, outerIndex - 1), 0);
            RecyclingListView? inner = outer.GetShownItemByItemIndex(outerIndex)?.Node.GetComponentInChildren<RecyclingListView>();
            if (inner is null)
            {
                return;
            }
            inner.curSelectItemIndex = -1;
            inner.MovePanelToItemIndex(Math.Max(0, index - 1), 0);
            outer.curSelectItemIndex = outerIndex;
            inner.curSelectItemIndex = index;
            chosen = nav.FirstSelectable(inner.GetShownItemByItemIndex(index)?.Transform);
        }
        else
        {
            list.curSelectItemIndex = index;
            list.MovePanelToItemIndex(Math.Max(0, index - 1), 0);
            RecyclingItem? shown = list.GetShownItemByItemIndex(index);
            chosen = null;
            if (shown is not null && !string.IsNullOrEmpty(path) && shown.Transform.Find(path) is { } child)
            {
                Selectable? s = child.Node.GetComponent<Selectable>();
                chosen = nav.CanSelect(s) ? s : null;
                if (chosen is null)
                {
                    return;
                }
            }
            chosen ??= nav.FirstSelectable(shown?.Transform);
        }
        Finish(nav, item, chosen);
    }

    /// <summary>A grid item's selection: the grid scrolls so that the item <c>showIndex</c>
    /// places before it is at the start.</summary>
    public static void SelectGridItem(VoUINavigation nav, RecyclingItem item)
    {
        int index = item.ItemIndex;
        if (index == -1 || item.ParentView is not RecyclingGridView grid || CremaObject.IsNull(grid))
        {
            return;
        }
        grid.curSelectItemIndex = index;
        grid.MovePanelToItemIndex(Math.Max(0, index - item.showIndex), 0, 0);
        Finish(nav, item, nav.FirstSelectable(grid.GetShownItemByItemIndex(index)?.Transform));
    }

    /// <summary>After a view refreshed all its items: the remembered item selects again.</summary>
    public static void OnViewRefreshed(VoUINavigation nav, RecyclingView view)
    {
        if (!Main.Instance.UINavigation || view.curSelectItemIndex == -1 ||
            view.GetShownItemByItemIndex(view.curSelectItemIndex) is not { } item)
        {
            return;
        }
        Selectable? first = item.Node.GetComponentInChildren<Selectable>();
        if (first is not null)
        {
            nav.SetSelect(first, true);
        }
    }

    private static void Finish(VoUINavigation nav, RecyclingItem item, Selectable? chosen)
    {
        if (chosen is null)
        {
            return;
        }
        nav.Select(chosen);
        if (item.autoPointerClick && EventSystem.Current is { } es)
        {
            var click = new PointerEventData(es) { Button = PointerButton.Left };
            ExecuteEvents.ExecuteHierarchy(chosen.Node, click, ExecuteEvents.PointerClickHandler);
        }
    }

    private static string RelativePath(Transform root, Transform target)
    {
        if (ReferenceEquals(root, target))
        {
            return string.Empty;
        }
        var names = new List<string>();
        for (Transform? t = target; t is not null && !ReferenceEquals(t, root); t = t.Parent)
        {
            names.Add(t.Node.Name);
        }
        names.Reverse();
        return string.Join("/", names);
    }
}
