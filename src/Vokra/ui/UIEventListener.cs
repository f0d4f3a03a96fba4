using Orvel;

namespace VOKRA;

/// <summary>
/// Turns the pointer, drag and selection events of its object into plain callbacks assigned from code, each called
/// with the listener's own object. For these twelve events the listener replaces the trigger's own dispatch; the
/// trigger's other events (deselect, scroll, potential drag, submit, cancel) keep it.
/// </summary>
public class UIEventListener : EventTrigger
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void PointerEventDelegate(SceneObject go, PointerEventData eventData);
    public delegate void AxisEventDelegate(SceneObject go, AxisEventData eventData);

    public VoidDelegate? onPointerEnter;
    public VoidDelegate? onPointerExit;
    public PointerEventDelegate? onDrag;
    public PointerEventDelegate? onDrop;
    public VoidDelegate? onPointerDown;
    public VoidDelegate? onPointerUp;
    /// <summary>Called on a click only when the press hit this object itself, not one of its children.</summary>
    public VoidDelegate? onPointerClickSelf;
    public VoidDelegate? onPointerClick;
    public VoidDelegate? onSelect;
    public AxisEventDelegate? onMove;
    public VoidDelegate? onUpdateSelected;
    public VoidDelegate? onDragBegin;
    public VoidDelegate? onDragOut;

    /// <summary>The listener on <paramref name="go"/>, added when it has none.</summary>
    public static UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    public override void OnPointerEnter(PointerEventData eventData) => onPointerEnter?.Invoke(SceneObject);

    public override void OnPointerExit(PointerEventData eventData) => onPointerExit?.Invoke(SceneObject);

    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData);

    public override void OnDrop(PointerEventData eventData) => onDrop?.Invoke(SceneObject, eventData);

    public override void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke(SceneObject);

    public override void OnPointerUp(PointerEventData eventData) => onPointerUp?.Invoke(SceneObject);

    public override void OnPointerClick(PointerEventData eventData)
    {
        var self = SceneObject;
        if (onPointerClickSelf is not null && ReferenceEquals(eventData.PointerPressRaycast.SceneObject, self))
            onPointerClickSelf(self);
        onPointerClick?.Invoke(self);
    }

    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);

    public override void OnMove(AxisEventData eventData) => onMove?.Invoke(SceneObject, eventData);

    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelected?.Invoke(SceneObject);

    public override void OnBeginDrag(PointerEventData eventData) => onDragBegin?.Invoke(SceneObject);

    public override void OnEndDrag(PointerEventData eventData) => onDragOut?.Invoke(SceneObject);
}
