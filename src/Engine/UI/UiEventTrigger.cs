/*
 * Passes six kinds of pointer event through Raise to the entries whose EventId matches. Since the
 * component implements all the handler interfaces, the event system's search up the hierarchy
 * stops at its object even when no entry matches, so parents don't get that press or drag.
 */
namespace Tavrin.Engine.UI;

public enum UiEventType
{
    PointerDown,
    PointerUp,
    PointerClick,
    BeginDrag,
    Drag,
    EndDrag,
}

/// <summary>Forwards the pointer events of its object to callback lists, one entry per event type (several entries of a type all run, in order).</summary>
public sealed class UiEventTrigger : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly List<Entry> triggers = [];

    public List<Entry> Triggers => triggers;

    public void OnPointerDown(PointerEventData eventData) => Raise(UiEventType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Raise(UiEventType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Raise(UiEventType.PointerClick, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Raise(UiEventType.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Raise(UiEventType.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Raise(UiEventType.EndDrag, eventData);

    private void Raise(UiEventType type, PointerEventData eventData)
    {
        var count = triggers.Count;
        // The count taken at the start leaves entries added by a callback for the next event; the
        // second test keeps the index valid when a callback removes some. With three entries, if
        // the first removes the other two, the loop ends at 1.
        for (var i = 0; i < count && i < triggers.Count; i++)
        {
            if (triggers[i].EventId == type)
            {
                triggers[i].Callback.Invoke(eventData);
            }
        }
    }

    /// <summary>One event type with its callbacks.</summary>
    public sealed class Entry
    {
        public UiEventType EventId { get; set; }

        public UiCallbacks<PointerEventData> Callback { get; } = new();
    }
}
