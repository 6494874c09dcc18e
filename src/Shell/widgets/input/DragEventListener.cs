using Velk.Engine;

/// <summary>
/// Forwards drags, drops and clicks of its object to callbacks. The event system still sends the
/// click of a press that dragged the same object; it is swallowed while the drag is marked.
/// </summary>
public class DragEventListener : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerClickHandler
{
    public EventListener.PointerDataDelegate? onBeginDrag;
    public EventListener.PointerDataDelegate? onDrag;
    public EventListener.PointerDataDelegate? onEndDrag;
    public EventListener.PointerDataDelegate? onDrop;
    public EventListener.PointerDataDelegate? onClick;

    /// <summary>Whatever the listener's user keeps with it.</summary>
    public object? arg;

    public bool isDrangTriggered;

    /// <summary>The object's listener, added when it has none, with <paramref name="arg"/> stored in it.</summary>
    public static DragEventListener Get(SceneObject go, object? arg)
    {
        DragEventListener listener = go.GetComponent<DragEventListener>() ?? go.AddComponent<DragEventListener>();
        listener.arg = arg;
        return listener;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrangTriggered = true;
        onBeginDrag?.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        onEndDrag?.Invoke(eventData);
        isDrangTriggered = false;
    }

    public void OnDrop(PointerEventData eventData)
    {
        onDrop?.Invoke(eventData);
        isDrangTriggered = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isDrangTriggered)
            onClick?.Invoke(eventData);
    }
}
