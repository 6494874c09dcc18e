/*
 * Delivers events through one generic Execute, with a static delegate per event kind that names
 * the handler interface and the method to call. GetEventHandler climbs the parents, testing each
 * object with CanHandle, and ExecuteHierarchy joins that search to Execute. An exception from a
 * handler is logged and goes no further, so the other handlers and the caller carry on.
 */
namespace Velk.Engine;

/// <summary>Delivers an event to the handlers on an object, or to the first object up the hierarchy that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Null at first on each thread, so Execute creates it on demand. It holds several lists
    /// because a handler may call Execute again while the outer call is still walking its own.
    /// </summary>
    [ThreadStatic]
    private static Stack<List<IEventSystemHandler>>? pool;

    /// <summary>Calls every enabled handler of type <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData data, Action<T, TData> call)
        where T : class, IEventSystemHandler
    {
        if (target is null || !target)
            return false;
        pool ??= new Stack<List<IEventSystemHandler>>();
        List<IEventSystemHandler> handlers = pool.Count > 0 ? pool.Pop() : new List<IEventSystemHandler>(4);
        try
        {
            IReadOnlyList<Component> components = target.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T h && IsLive(components[i]))
                    handlers.Add(h);
            }
            // Handlers may add or remove components; the list taken above is what gets called.
            for (int i = 0; i < handlers.Count; i++)
            {
                // An earlier handler may have destroyed or disabled this one since the list was
                // taken.
                if (handlers[i] is Component c && !IsLive(c))
                    continue;
                try
                {
                    call((T)handlers[i], data);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
            // Counts the handlers collected, so the result is true even if each one threw or was
            // skipped.
            return handlers.Count > 0;
        }
        finally
        {
            // Cleared so the pooled list keeps no components alive, and returned even when
            // something above throws.
            handlers.Clear();
            pool.Push(handlers);
        }
    }

    /// <summary>Delivers to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? root, TData data, Action<T, TData> call)
        where T : class, IEventSystemHandler
    {
        // The climb ends at the first match: ancestors further up don't get the event. The object
        // is returned even if its handler threw; null means none was found.
        SceneObject? handler = GetEventHandler<T>(root);
        if (handler is not null)
            Execute(handler, data, call);
        return handler;
    }

    /// <summary>
    /// Uses the same test as Execute, so an object picked by the climb has a live handler when
    /// delivery starts. The object must not be null.
    /// </summary>
    public static bool CanHandle<T>(SceneObject so) where T : class, IEventSystemHandler
    {
        IReadOnlyList<Component> components = so.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && IsLive(components[i]))
                return true;
        }
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of that type.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || !root)
            return null;
        // Starts at the root object itself, so its own handler wins over those of its ancestors.
        for (Transform? t = root.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.SceneObject))
                return t.SceneObject;
        }
        return null;
    }

    /// <summary>
    /// A component that isn't a Behaviour has no enabled state to check, so it only has to be not
    /// destroyed.
    /// </summary>
    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>
    /// The lambdas capture nothing, so sending an event allocates no delegate; the first type
    /// argument decides which components Execute picks.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IPointerMoveHandler, PointerEventData> PointerMove = static (h, d) => h.OnPointerMove(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IDropHandler, PointerEventData> Drop = static (h, d) => h.OnDrop(d);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, d) => h.OnScroll(d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<IMoveHandler, AxisEventData> Move = static (h, d) => h.OnMove(d);
}
