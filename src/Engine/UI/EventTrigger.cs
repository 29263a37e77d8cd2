namespace Moonfold.Engine.UI;

/// <summary>The pointer events an <see cref="EventTrigger"/> entry can listen for.</summary>
public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    Drag,
}

/// <summary>One entry of an <see cref="EventTrigger"/>: an event kind and the listeners it calls.</summary>
public sealed class EventTriggerEntry
{
    public EventTriggerType EventId { get; set; }

    public ControlEvent<PointerEventData> Callback { get; } = new();
}

/// <summary>
/// Listeners for an object's pointer events without a component of their own: a list of entries, each
/// an event kind with listeners, called in list order for every event of that kind. Entries are only
/// ever added by the code that wires them; several entries of one kind all fire.
/// </summary>
public sealed class EventTrigger : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IDragHandler
{
    public List<EventTriggerEntry> Triggers { get; } = new();

    /// <summary>Appends an entry for the kind with one listener.</summary>
    public EventTriggerEntry Add(EventTriggerType kind, Action<PointerEventData> listener)
    {
        var entry = new EventTriggerEntry { EventId = kind };
        entry.Callback.AddListener(listener);
        Triggers.Add(entry);
        return entry;
    }

    private void Fire(EventTriggerType kind, PointerEventData eventData)
    {
        // Indexed: a listener may add entries, which first hear the next event.
        int count = Triggers.Count;
        for (int i = 0; i < count && i < Triggers.Count; i++)
        {
            if (Triggers[i].EventId == kind)
                Triggers[i].Callback.Invoke(eventData);
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Fire(EventTriggerType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Fire(EventTriggerType.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Fire(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Fire(EventTriggerType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Fire(EventTriggerType.PointerClick, eventData);

    public void OnDrag(PointerEventData eventData) => Fire(EventTriggerType.Drag, eventData);
}
