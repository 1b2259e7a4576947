/*
 * A probe that tests attach to a node to see which events arrive there and in what order. Its
 * handlers go through Add, which puts the node's name in front, so recorders that are given the
 * same list show the order across nodes.
 */
using Crema.EventSystems;

namespace Crema.Tests.UI;

/// <summary>Writes every pointer and selection event it receives as "Name:event" into a shared list.</summary>
public sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Settable so that several recorders can write to one list.
    /// </summary>
    public List<string> Events { get; set; } = new();
    public int LastClickCount { get; private set; }

    public void OnPointerEnter(PointerEventData eventData) => Add("enter");
    public void OnPointerExit(PointerEventData eventData) => Add("exit");
    public void OnPointerDown(PointerEventData eventData) => Add("down");
    public void OnPointerUp(PointerEventData eventData) => Add("up");

    public void OnPointerClick(PointerEventData eventData)
    {
        LastClickCount = eventData.ClickCount;
        Add("click");
    }

    public void OnBeginDrag(PointerEventData eventData) => Add("begindrag");
    public void OnDrag(PointerEventData eventData) => Add("drag");
    public void OnEndDrag(PointerEventData eventData) => Add("enddrag");
    public void OnDrop(PointerEventData eventData) => Add("drop");
    /// <summary>
    /// The vertical amount becomes part of the text, so a scroll of -3 is recorded as "scroll-3".
    /// </summary>
    public void OnScroll(PointerEventData eventData) => Add($"scroll{eventData.ScrollDelta.Y}");
    public void OnSubmit(BaseEventData eventData) => Add("submit");
    public void OnCancel(BaseEventData eventData) => Add("cancel");

    private void Add(string what) => Events.Add($"{Name}:{what}");
}
