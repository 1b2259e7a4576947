namespace Crema.EventSystems;

/// <summary>
/// Receives every UI event sent to its node and runs the entries registered for that kind, in the
/// order they were added. Being a handler of every kind, it also makes its node a target of those
/// events (a press, a drag) the way any handler does.
/// </summary>
public sealed class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The entries; several may share a kind.</summary>
    public List<EventTriggerEntry> Triggers { get; } = new();

    /// <summary>Adds an entry for <paramref name="eventID"/> and returns it.</summary>
    public EventTriggerEntry Add(EventTriggerType eventID)
    {
        var entry = new EventTriggerEntry(eventID);
        Triggers.Add(entry);
        return entry;
    }

    /// <inheritdoc />
    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);

    /// <inheritdoc />
    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);

    /// <inheritdoc />
    public void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);

    /// <inheritdoc />
    public void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);

    /// <inheritdoc />
    public void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);

    /// <inheritdoc />
    public void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);

    /// <inheritdoc />
    public void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);

    /// <inheritdoc />
    public void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);

    /// <inheritdoc />
    public void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);

    private void Run(EventTriggerType kind, BaseEventData eventData)
    {
        // Index loop: a listener may add entries; those run from the next event on.
        int count = Triggers.Count;
        for (int i = 0; i < count && i < Triggers.Count; i++)
        {
            EventTriggerEntry entry = Triggers[i];
            if (entry.EventID == kind)
            {
                entry.Callback.Invoke(eventData);
            }
        }
    }
}
