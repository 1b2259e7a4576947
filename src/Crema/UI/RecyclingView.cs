using System.Numerics;
using Crema.Diagnostics;

namespace Crema.UI;

/// <summary>
/// A scroll view that shows a count of items far beyond what fits by keeping nodes only for the
/// items in sight: as the content scrolls, items that leave go back to their template's pool
/// (<see cref="OnItemReturned"/>) and items that come in are asked for through the item-source
/// callback, which takes one with <see cref="NewItem"/> and fills it. Lives beside a
/// <see cref="ScrollRect"/> whose content the view sizes and lays out. A warm frame allocates
/// nothing.
/// </summary>
public abstract class RecyclingView : Behaviour
{
    private readonly Dictionary<string, Stack<RecyclingItem>> pools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RecyclingItem> templates = new(StringComparer.Ordinal);
    private readonly List<RecyclingItem> shown = new();
    private readonly List<RecyclingItem> parked = new();
    private Func<RecyclingView, int, RecyclingItem?>? getItem;
    private ScrollRect? scrollRect;
    private bool initialized;

    /// <summary>Called with every item that goes back to its pool (scrolled out, refreshed or the
    /// count shrank), so a game can let go of what it attached to it.</summary>
    public static Action<RecyclingItem>? OnItemReturned;

    /// <summary>Raised after a view refreshed all its shown items.</summary>
    public static event Action<RecyclingView>? AllItemsRefreshed;

    /// <summary>The item index last selected through keyboard navigation, -1 for none.</summary>
    public int curSelectItemIndex = -1;

    /// <summary>The item templates (inactive nodes inside or beside the view), found by node name.</summary>
    public List<RecyclingItem> ItemTemplates { get; set; } = new();

    /// <summary>The number of items.</summary>
    public int ItemTotalCount { get; private set; }

    /// <summary>The number of items that have nodes now.</summary>
    public int ShownItemCount => shown.Count;

    /// <summary>The scroll rect beside this view.</summary>
    public ScrollRect ScrollRect => scrollRect ??= GetComponent<ScrollRect>()
        ?? throw new InvalidOperationException($"{GetType().Name} on '{Node.Name}' needs a ScrollRect on the same node");

    /// <summary>The scrolled content.</summary>
    protected RectTransform Content => ScrollRect.Content
        ?? throw new InvalidOperationException($"the ScrollRect on '{Node.Name}' has no content");

    /// <summary>The visible area.</summary>
    protected RectTransform ViewRect => ScrollRect.ViewRect;

    /// <summary>Starts the view with <paramref name="itemCount"/> items, each asked for from
    /// <paramref name="onGetItemByIndex"/> when it comes into sight (a null answer leaves a gap).</summary>
    public void InitView(int itemCount, Func<RecyclingView, int, RecyclingItem?> onGetItemByIndex)
    {
        ArgumentNullException.ThrowIfNull(onGetItemByIndex);
        ArgumentOutOfRangeException.ThrowIfNegative(itemCount);
        getItem = onGetItemByIndex;
        // Views holding a source are listed per world, so a game can let go of all of them at once.
        List<RecyclingView> sourced = EnabledList<RecyclingView>.For(Node.World);
        if (!sourced.Contains(this))
        {
            sourced.Add(this);
        }
        foreach (RecyclingItem t in ItemTemplates)
        {
            if (!IsNull(t))
            {
                templates.TryAdd(t.Node.Name, t);
                t.Node.SetActive(false);
            }
        }
        if (templates.Count == 0)
        {
            throw new InvalidOperationException($"{GetType().Name} on '{Node.Name}' has no item templates");
        }
        initialized = true;
        ReturnAll();
        ItemTotalCount = itemCount;
        OnCountChanged(resetPosition: true);
        UpdateShown();
    }

    /// <summary>Lets go of the item source (the game is tearing down its scripts);
    /// <paramref name="release"/> gets the source first.</summary>
    public void ClearItemSource(Action<Delegate>? release = null)
    {
        if (getItem is not null)
        {
            release?.Invoke(getItem);
        }
        getItem = null;
        EnabledList<RecyclingView>.OfCurrent()?.Remove(this);
    }

    /// <summary>Lets go of the item source of every view of the current world.</summary>
    public static void ClearAllItemSources(Action<Delegate>? release = null)
    {
        List<RecyclingView>? sourced = EnabledList<RecyclingView>.OfCurrent();
        if (sourced is null)
        {
            return;
        }
        for (int i = sourced.Count - 1; i >= 0; i--)
        {
            sourced[i].ClearItemSource(release);
        }
        sourced.Clear();
    }

    /// <inheritdoc />
    protected internal override void OnDestroy() => EnabledList<RecyclingView>.For(Node.World).Remove(this);

    /// <summary>An item made from the template named <paramref name="templateName"/>, from its
    /// pool when one is free; it is shown by the view once the source returns it.</summary>
    public RecyclingItem NewItem(string templateName)
    {
        if (!templates.TryGetValue(templateName, out RecyclingItem? template))
        {
            throw new ArgumentException($"{GetType().Name} on '{Node.Name}' has no item template '{templateName}'", nameof(templateName));
        }
        if (pools.TryGetValue(templateName, out Stack<RecyclingItem>? pool) && pool.TryPop(out RecyclingItem? pooled) && !IsNull(pooled))
        {
            return pooled;
        }
        Node clone = Instantiate(template.Node, Content, false);
        RecyclingItem item = clone.GetComponent<RecyclingItem>()!;
        item.TemplateName = templateName;
        item.ParentView = this;
        clone.SetActive(false);
        return item;
    }

    /// <summary>Changes the number of items; with <paramref name="resetPosition"/> the view goes
    /// back to the first item, otherwise it keeps its place (clamped to the new end).</summary>
    public void SetItemCount(int itemCount, bool resetPosition)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(itemCount);
        ItemTotalCount = itemCount;
        if (!initialized)
        {
            return;
        }
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            if (shown[i].ItemIndex >= itemCount)
            {
                Return(shown[i]);
                shown.RemoveAt(i);
            }
        }
        OnCountChanged(resetPosition);
        UpdateShown();
    }

    /// <summary>Asks the source again for every shown item (their data changed).</summary>
    public void RefreshAllShownItem()
    {
        if (!initialized)
        {
            return;
        }
        ReturnAll();
        UpdateShown();
        AllItemsRefreshed?.Invoke(this);
    }

    /// <summary>Asks the source again for the item with <paramref name="itemIndex"/> when shown.</summary>
    public void RefreshItemByItemIndex(int itemIndex)
    {
        for (int i = 0; i < shown.Count; i++)
        {
            if (shown[i].ItemIndex == itemIndex)
            {
                Return(shown[i]);
                RecyclingItem? fresh = Fetch(itemIndex);
                if (fresh is null)
                {
                    shown.RemoveAt(i);
                }
                else
                {
                    shown[i] = fresh;
                    Place(fresh);
                }
                SleepParked();
                return;
            }
        }
    }

    /// <summary>The i-th shown item (in item order).</summary>
    public RecyclingItem GetShownItemByIndex(int index) => shown[index];

    /// <summary>The shown item with <paramref name="itemIndex"/>, or null when it is not in sight.</summary>
    public RecyclingItem? GetShownItemByItemIndex(int itemIndex)
    {
        for (int i = 0; i < shown.Count; i++)
        {
            if (shown[i].ItemIndex == itemIndex)
            {
                return shown[i];
            }
        }
        return null;
    }

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        if (initialized)
        {
            UpdateShown();
        }
    }

    /// <summary>The item indices in sight now (first > last for none).</summary>
    protected abstract void VisibleRange(out int first, out int last);

    /// <summary>Puts <paramref name="item"/> at its index's place and records its size.</summary>
    protected abstract void Place(RecyclingItem item);

    /// <summary>Resizes the content after the count changed.</summary>
    protected abstract void OnCountChanged(bool resetPosition);

    /// <summary>Sets the content's scroll offset along the scrolled axis (0 shows the first item)
    /// and brings the shown items up to date at once.</summary>
    protected void ScrollTo(Vector2 anchoredPosition)
    {
        ScrollRect.StopMovement();
        Content.AnchoredPosition = anchoredPosition;
        UpdateShown();
    }

    /// <summary>Brings the shown items in line with what is in sight.</summary>
    protected void UpdateShown()
    {
        VisibleRange(out int first, out int last);
        if (first > last)
        {
            ReturnAll();
            SleepParked();
            return;
        }
        while (shown.Count > 0 && (shown[0].ItemIndex < first || shown[0].ItemIndex > last))
        {
            Return(shown[0]);
            shown.RemoveAt(0);
        }
        while (shown.Count > 0 && (shown[^1].ItemIndex > last || shown[^1].ItemIndex < first))
        {
            Return(shown[^1]);
            shown.RemoveAt(shown.Count - 1);
        }
        if (shown.Count == 0)
        {
            for (int i = first; i <= last; i++)
            {
                Add(i, atFront: false);
            }
        }
        else
        {
            for (int i = shown[0].ItemIndex - 1; i >= first; i--)
            {
                Add(i, atFront: true);
            }
            for (int i = shown[^1].ItemIndex + 1; i <= last; i++)
            {
                Add(i, atFront: false);
            }
        }
        for (int i = 0; i < shown.Count; i++)
        {
            Place(shown[i]);
        }
        SleepParked();
    }

    // An item that goes back to its pool stays awake until the end of the pass, so a steady scroll
    // hands the row that left straight to the row that came in without switching nodes off and on;
    // whatever is still pooled then is switched off.
    private void SleepParked()
    {
        for (int i = 0; i < parked.Count; i++)
        {
            RecyclingItem item = parked[i];
            if (!IsNull(item) && item.ItemIndex == -1 && item.Node.ActiveSelf)
            {
                item.Node.SetActive(false);
            }
        }
        parked.Clear();
    }

    private void Add(int index, bool atFront)
    {
        RecyclingItem? item = Fetch(index);
        if (item is null)
        {
            return;
        }
        if (atFront)
        {
            shown.Insert(0, item);
        }
        else
        {
            shown.Add(item);
        }
    }

    private RecyclingItem? Fetch(int index)
    {
        RecyclingItem? item;
        try
        {
            item = getItem?.Invoke(this, index);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"{GetType().Name} '{Node.Name}': item {index}");
            return null;
        }
        if (IsNull(item))
        {
            return null;
        }
        item!.ItemIndex = index;
        item.ParentView = this;
        if (!item.Node.ActiveSelf)
        {
            item.Node.SetActive(true);
        }
        return item;
    }

    private void ReturnAll()
    {
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            Return(shown[i]);
        }
        shown.Clear();
    }

    private void Return(RecyclingItem item)
    {
        if (IsNull(item))
        {
            return;
        }
        parked.Add(item);
        if (!pools.TryGetValue(item.TemplateName, out Stack<RecyclingItem>? pool))
        {
            pool = new Stack<RecyclingItem>();
            pools[item.TemplateName] = pool;
        }
        pool.Push(item);
        Action<RecyclingItem>? returned = OnItemReturned;
        if (returned is not null)
        {
            try
            {
                returned(item);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"{GetType().Name} '{Node.Name}': item {item.ItemIndex} returned");
            }
        }
        item.ItemIndex = -1;
    }
}
