/*
 * Routes UI events to components through the component lists and parent links of scene objects.
 * Each delegate field pairs one handler interface with its method, and a caller passes that
 * delegate to Execute for a single object or to ExecuteHierarchy to search upwards.
 * ExecuteHierarchy finds its object with GetEventHandler, which tests one object at a time with
 * CanHandle, and then hands that object to Execute. Both the search and the delivery use IsLive,
 * so they agree on which components count as handlers.
 */
namespace Orvel;

/// <summary>Delivers an event to the enabled handlers of an object, or of the first object up the tree that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// The delegate's first type argument fixes T in Execute, so passing PointerEnter selects the
    /// IPointerEnterHandler components. The static lambdas capture nothing, so passing one of these
    /// fields allocates no closure per event.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, d) => h.OnPointerClick(d);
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
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = static (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = static (h, d) => h.OnCancel(d);

    /// <summary>Calls every enabled handler of type T on the object; true when there was one. A throwing handler is logged.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var comps = target.m_components;
        bool any = false;
        // Count is read again on every pass because a handler may add or remove components while
        // the loop runs.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !IsLive(comps[i])) continue;
            // Set before the call, so a handler that throws still counts as having received the
            // event.
            any = true;
            try { call(handler, data); }
            catch (Exception e) { EngineLog.Exception(e); }
            // A handler may destroy the target; the components after it are then not called.
            if (target.IsDestroyed) break;
        }
        return any;
    }

    /// <summary>Delivers to the first object from <paramref name="root"/> up that handles T; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? root, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        var handlerObject = GetEventHandler<T>(root);
        // The event stops at this object: its parents are not called, even when the handler
        // throws.
        if (handlerObject is null) return null;
        Execute(handlerObject, data, call);
        return handlerObject;
    }

    /// <summary>The first object from <paramref name="root"/> up with an enabled handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || root.IsDestroyed) return null;
        // The walk starts at root itself and ends after the topmost transform, whose parent is
        // null.
        for (var t = root.m_transform; t is not null; t = t.m_parent)
            if (CanHandle<T>(t.m_owner!)) return t.m_owner;
        return null;
    }

    /// <summary>
    /// Applies the same test as Execute without calling anything; one matching component is enough.
    /// </summary>
    public static bool CanHandle<T>(SceneObject go) where T : class, IEventSystemHandler
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && IsLive(comps[i])) return true;
        return false;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to check, so it counts until it is
    /// destroyed.
    /// </summary>
    private static bool IsLive(Component c) => !c.m_destroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
