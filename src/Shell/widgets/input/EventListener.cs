/*
 * Relays engine events to delegate fields: a caller obtains the listener through Get, which reuses
 * the object's own or adds one, then sets the fields it needs. Each handler passes its event data
 * unchanged to the matching field, and does nothing while that field is null. Callbacks run
 * synchronously inside the handler's call.
 */
using Velk.Engine;

/// <summary>Forwards the pointer, selection and move events of its object to callbacks hot-fix code installs.</summary>
public class EventListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IUpdateSelectedHandler, IMoveHandler
{
    /// <summary>
    /// DragEventListener declares its callbacks with this type too, so a changed signature affects
    /// both listeners.
    /// </summary>
    public delegate void PointerDataDelegate(PointerEventData eventData);

    public delegate void BaseDataDelegate(BaseEventData eventData);

    public delegate void AxisDataDelegate(AxisEventData eventData);

    /// <summary>
    /// Callers of Get on one object share these fields: assigning with = drops a callback set
    /// earlier, += keeps both.
    /// </summary>
    public PointerDataDelegate? onClick;
    public PointerDataDelegate? onDown;
    public PointerDataDelegate? onUp;
    public PointerDataDelegate? onEnter;
    public PointerDataDelegate? onExit;
    public BaseDataDelegate? onSelect;
    public BaseDataDelegate? onUpdateSelect;
    public AxisDataDelegate? onMove;

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventListener Get(SceneObject go) => go.GetComponent<EventListener>() ?? go.AddComponent<EventListener>();

    public static EventListener Get(Component component) => Get(component.SceneObject);

    /// <summary>
    /// Unlike DragEventListener, this forwards the click even when the press also dragged the
    /// object.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(eventData);

    public void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(eventData);

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(eventData);

    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(eventData);

    public void OnSelect(BaseEventData eventData) => onSelect?.Invoke(eventData);

    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(eventData);

    public void OnMove(AxisEventData eventData) => onMove?.Invoke(eventData);
}
