/*
 * Routes pointer events to listeners held in a list of entries. Each interface handler passes its
 * own event type and the event data to one shared scan, which invokes the entries whose type
 * matches, in list order. Entries come from the add method or directly through the exposed list.
 */
namespace Engine.UI;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }

/// <summary>Pointer handlers attached from outside: each entry's event runs when its pointer event reaches this object.</summary>
public sealed class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [Serializable]
    public sealed class Entry
    {
        /// <summary>
        /// Left unset, this is PointerEnter, the enum's zero value.
        /// </summary>
        public EventTriggerType EventId { get; set; }
        public UiEvent<PointerEventData> Callback { get; set; } = new();
    }

    private List<Entry> _entries = new();

    /// <summary>
    /// The live list, not a copy: edits take effect at the next dispatch, and entries and their
    /// callbacks must not be null.
    /// </summary>
    public List<Entry> Triggers => _entries;

    /// <summary>Adds a code listener for one kind of pointer event.</summary>
    public void Add(EventTriggerType type, Action<PointerEventData> listener)
    {
        // Entries are not merged by type, so adding two PointerClick listeners makes two entries,
        // run in the order added.
        var e = new Entry { EventId = type };
        e.Callback.AddListener(listener);
        _entries.Add(e);
    }

    private void Run(EventTriggerType type, PointerEventData data)
    {
        // Count is reread each pass, so a matching entry appended by a callback also runs in this
        // dispatch.
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].EventId == type) _entries[i].Callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
}
