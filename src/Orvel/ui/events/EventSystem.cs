/*
 * Reads the frame's input state and sends it as events to scene objects, keeping the hover, press,
 * drag and selection state between frames. Process runs the steps in a fixed order: hit test,
 * enter and exit, press and release edges, drag, scroll, then the keys for the selected object.
 * The steps share one PointerEventData, in which Press stores the targets that DragStep and
 * Release later use. Selection changes go through SetSelectedGameObject, whether they come from a
 * press, a control or other code.
 */
using System.Numerics;

namespace Orvel;

/// <summary>
/// Turns the engine's pointer, wheel and keys into UI events, once per frame in its update. The first enabled event
/// system is <see cref="Current"/>; only it processes input. Events go to handlers on the hit object or its parents:
/// enter and exit along the hovered chain, then down, up and click, potential drag, begin drag, drag, drop and end
/// drag, scroll, and to the selected object update-selected, move (arrow keys), submit (Enter) and cancel (Escape).
/// </summary>
public sealed class EventSystem : Behaviour
{
    [CopiedField] private int m_pixelDragThreshold = 10;
    [CopiedField] private bool m_sendNavigationEvents = true;
    [NotCopied] private SceneObject? m_selected;
    [NotCopied] private bool m_selecting;
    [NotCopied] private PointerEventData? m_pointer;
    [NotCopied] private BaseEventData? m_baseData;
    [NotCopied] private AxisEventData? m_axisData;
    [NotCopied] private bool m_hasLastPosition;
    [NotCopied] private int m_processedFrame = -1;

    /// <summary>The event system of the running engine, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            // Entry 0 is the current one. OnEnable appends, so the earliest enabled stays current
            // until it is disabled or another is assigned.
            var list = Engine.CurrentOrNull?.Ui.m_eventSystems;
            return list is { Count: > 0 } ? list[0] : null;
        }
        set
        {
            if (value is null) return;
            var list = Engine.Current.Ui.m_eventSystems;
            if (list.Remove(value)) list.Insert(0, value);
        }
    }

    /// <summary>Pointer movement (pixels) after which a press becomes a drag.</summary>
    public int PixelDragThreshold { get => m_pixelDragThreshold; set => m_pixelDragThreshold = Math.Max(0, value); }
    public bool SendNavigationEvents { get => m_sendNavigationEvents; set => m_sendNavigationEvents = value; }
    public SceneObject? CurrentSelectedObject => m_selected == null ? null : m_selected;
    public bool AlreadySelecting => m_selecting;

    /// <summary>The pointer state (position, press and drag targets) as of the last processed frame.</summary>
    public PointerEventData PointerData => m_pointer ??= new PointerEventData(this);

    private BaseEventData BaseData { get { m_baseData ??= new BaseEventData(this); m_baseData.Reset(); return m_baseData; } }

    /// <summary>Makes an object the selected one: the old one gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? data = null)
    {
        if (m_selecting)
        {
            EngineLog.Error($"Attempting to select '{selected?.RawName}' while already selecting an object.");
            return;
        }
        if (selected is not null && selected.IsDestroyed) selected = null;
        if (ReferenceEquals(selected, m_selected == null ? null : m_selected)) return;
        // The finally block resets the flag even when a handler throws; otherwise no selection
        // could change again.
        m_selecting = true;
        try
        {
            data ??= BaseData;
            // Deselect goes out while CurrentSelectedObject is still the old object, select once
            // it is the new one.
            ExecuteEvents.Execute(m_selected == null ? null : m_selected, data, ExecuteEvents.Deselect);
            m_selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.Select);
        }
        finally { m_selecting = false; }
    }

    /// <summary>The topmost hit-testable UI object under a point (render pixels, origin top-left).</summary>
    public RaycastResult Raycast(Vector2 screenPosition) => SceneObject.m_engine!.Ui.Raycast(screenPosition);

    /// <summary>Whether the pointer is over a hit-testable UI object now.</summary>
    public bool IsPointerOverUIObject()
    {
        var engine = SceneObject.m_engine;
        if (engine is null || !engine.Input.PointerPresent) return false;
        // This frame's hit, when the pointer has not moved since the event system processed it.
        if (m_processedFrame == engine.TimeState.FrameCount && m_pointer is not null && m_pointer.Position == engine.Input.PointerPosition)
            return m_pointer.PointerCurrentRaycast.IsValid;
        return engine.Ui.Raycast(engine.Input.PointerPosition).IsValid;
    }

    protected override void OnEnable()
    {
        var ui = UiSystem.Of(SceneObject);
        if (ui is not null && !ui.m_eventSystems.Contains(this)) ui.m_eventSystems.Add(this);
    }

    protected override void OnDisable()
    {
        // Removed from the list first, so the next one can take over; then whatever was pressed,
        // dragged or hovered gets its closing event.
        UiSystem.Of(SceneObject)?.m_eventSystems.Remove(this);
        if (m_pointer is not null) ReleaseAll(m_pointer);
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Current, this)) return;
        Process();
    }

    /// <summary>Processes this frame's input (called by <see cref="Update"/>).</summary>
    internal void Process()
    {
        var engine = SceneObject.m_engine;
        if (engine is null) return;
        var input = engine.Input;
        var d = PointerData;
        d.Reset();
        var pos = input.PointerPosition;
        d.Delta = m_hasLastPosition ? pos - d.Position : Vector2.Zero;
        d.Position = pos;
        m_hasLastPosition = true;
        d.ScrollDelta = input.ScrollDelta;

        var hit = input.PointerPresent ? engine.Ui.Raycast(pos) : default;
        d.PointerCurrentRaycast = hit;
        m_processedFrame = engine.TimeState.FrameCount;
        var target = hit.IsValid ? hit.SceneObject : null;

        // Hover is settled before the press edges and the drag step follows them, so a press is
        // already known to the drag step of the same frame.
        HandleEnterExit(d, target);
        var edges = input.PointerEdges;
        for (int i = 0; i < edges.Count; i++) PressOrRelease(d, edges[i], pos, target, engine);
        if (input.PointerHeld && !input.PointerUp) DragStep(d);
        if (target is not null && d.IsScrolling()) ExecuteEvents.ExecuteHierarchy(target, d, ExecuteEvents.Scroll);

        SendSelectedEvents(input);
    }

    /// <summary>
    /// One press or release of the frame, in order, on what was under the pointer when it happened (a press and a release
    /// within one frame make a click); afterwards the data is back at the frame's position.
    /// </summary>
    private void PressOrRelease(PointerEventData d, PointerEdge edge, Vector2 framePosition, SceneObject? frameTarget, Engine engine)
    {
        var target = frameTarget;
        // The pointer was over the picture when it pressed or released, even if it has left since.
        bool moved = edge.Position != framePosition || !engine.Input.PointerPresent;
        // Kept so that drag and scroll, after the edges, see the frame's own position again. For a
        // press and release at (10, 10) with the pointer at (300, 200) by the end of the frame,
        // both edges hit-test at (10, 10).
        var frameHit = d.PointerCurrentRaycast;
        if (moved)
        {
            d.Position = edge.Position;
            var hit = engine.Ui.Raycast(edge.Position);
            d.PointerCurrentRaycast = hit;
            target = hit.IsValid ? hit.SceneObject : null;
        }
        if (edge.Down) Press(d, target, engine);
        else Release(d, target);
        if (!moved) return;
        d.Position = framePosition;
        d.PointerCurrentRaycast = frameHit;
    }

    private void Press(PointerEventData d, SceneObject? target, Engine engine)
    {
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = d.PointerCurrentRaycast;

        // A press outside the selected object's handler clears the selection. This runs before
        // pointer-down, whose handler may then select the new object, as Selectable does.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(target);
        if (!ReferenceEquals(selectHandler, CurrentSelectedObject)) SetSelectedGameObject(null, d);

        // The object that took pointer-down counts as pressed; if none did, the nearest click
        // handler does, so an object that handles nothing but clicks can still be clicked.
        var pressed = ExecuteEvents.ExecuteHierarchy(target, d, ExecuteEvents.PointerDown)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        float now = (float)engine.TimeState.UnscaledTime;
        // Counts presses on one object less than 0.3 seconds after the previous press: at 1.0,
        // 1.25 and 1.6 seconds the count is 1, 2 and 1 again.
        if (pressed is not null && ReferenceEquals(pressed, d.LastPress) && now - d.ClickTime < 0.3f) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = pressed;
        d.RawPointerPress = target;
        // The drag target may be a parent of the pressed object, such as a ScrollRect around a
        // button. It is told at once, which lets ScrollRect stop its inertia on the press.
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (d.PointerDrag is not null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDrag);
    }

    private void Release(PointerEventData d, SceneObject? target)
    {
        // Pointer-up goes to the pressed object wherever the pointer is now; a click also needs
        // the release to resolve to the same click handler.
        ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (d.PointerPress is not null && ReferenceEquals(d.PointerPress, clickHandler) && d.EligibleForClick)
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerClick);
        // Drop goes out before end-drag and before the drag state is cleared, so its handler can
        // still read PointerDrag.
        if (target is not null && d.PointerDrag is not null && d.Dragging)
            ExecuteEvents.ExecuteHierarchy(target, d, ExecuteEvents.Drop);
        d.EligibleForClick = false;
        if (d.PointerPress is not null) d.LastPress = d.PointerPress;
        d.PointerPress = null;
        d.RawPointerPress = null;
        if (d.PointerDrag is not null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
        d.Dragging = false;
        d.PointerDrag = null;
    }

    private void DragStep(PointerEventData d)
    {
        if (d.PointerDrag is null || d.PointerDrag.IsDestroyed) return;
        if (!d.Dragging)
        {
            // Squared distances avoid the root: with a threshold of 10, a move of (6, 8) gives 100
            // >= 100 and starts the drag.
            bool past = !d.UseDragThreshold || Vector2.DistanceSquared(d.PressPosition, d.Position) >= (float)m_pixelDragThreshold * m_pixelDragThreshold;
            if (!past) return;
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDrag);
            d.Dragging = true;
        }
        // A drag taken by another object ends the press without a click, so dragging a list by one
        // of its buttons doesn't click the button. When both are the same object, the press goes
        // on.
        if (d.PointerPress is not null && !ReferenceEquals(d.PointerPress, d.PointerDrag))
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        // Dragging is set by now, so drag is sent in each frame the press is held, even with the
        // pointer still.
        if (d.IsPointerMoving() || d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.Drag);
    }

    private static void HandleEnterExit(PointerEventData d, SceneObject? newEnter)
    {
        var old = d.PointerEnter == null ? null : d.PointerEnter;
        if (ReferenceEquals(old, newEnter)) return;
        // Leaving everything, or having lost the old object, exits from the recorded list, since
        // there may be no old chain to walk.
        if (newEnter is null || old is null)
        {
            for (int i = d.Hovered.Count - 1; i >= 0; i--) ExecuteEvents.Execute(d.Hovered[i], d, ExecuteEvents.PointerExit);
            d.Hovered.Clear();
            if (newEnter is null) { d.PointerEnter = null; return; }
        }
        // Ancestors common to both get no event: going from one button to its neighbour in a panel
        // exits the first and enters the second, while the panel stays hovered.
        var common = CommonRoot(old, newEnter);
        if (old is not null)
        {
            for (var t = old.m_transform; t is not null && !ReferenceEquals(t.m_owner, common); t = t.m_parent)
            {
                ExecuteEvents.Execute(t.m_owner, d, ExecuteEvents.PointerExit);
                d.Hovered.Remove(t.m_owner!);
            }
        }
        d.PointerEnter = newEnter;
        for (var t = newEnter.m_transform; t is not null && !ReferenceEquals(t.m_owner, common); t = t.m_parent)
        {
            ExecuteEvents.Execute(t.m_owner, d, ExecuteEvents.PointerEnter);
            d.Hovered.Add(t.m_owner!);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null || a.IsDestroyed) return null;
        // Climbs from a, itself included, to the nearest object that has b below it. With null,
        // the caller's walks go all the way up to the root.
        for (var t = a.m_transform; t is not null; t = t.m_parent)
            if (b.m_transform.IsChildOf(t)) return t.m_owner;
        return null;
    }

    private void SendSelectedEvents(InputState input)
    {
        var selected = CurrentSelectedObject;
        if (selected is null) return;
        var data = BaseData;
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelected);
        // A handler that marks update-selected used keeps the keys from becoming navigation. The
        // selection is read again because the handler may have changed it.
        if (data.Used || !m_sendNavigationEvents || CurrentSelectedObject is not { } sel) return;
        var dir = input.GetKeyDown(Key.Left) ? MoveDirection.Left
                : input.GetKeyDown(Key.Right) ? MoveDirection.Right
                : input.GetKeyDown(Key.Up) ? MoveDirection.Up
                : input.GetKeyDown(Key.Down) ? MoveDirection.Down
                : MoveDirection.None;
        if (dir != MoveDirection.None)
        {
            var axis = m_axisData ??= new AxisEventData(this);
            axis.Reset();
            axis.MoveDir = dir;
            axis.MoveVector = dir switch { MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, MoveDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY };
            ExecuteEvents.Execute(sel, axis, ExecuteEvents.Move);
        }
        // sel was read before the move, so Enter in the same frame goes to the object selected
        // before it.
        if (input.GetKeyDown(Key.Enter)) ExecuteEvents.Execute(sel, BaseData, ExecuteEvents.Submit);
        if (input.GetKeyDown(Key.Escape)) ExecuteEvents.Execute(sel, BaseData, ExecuteEvents.Cancel);
    }

    private void ReleaseAll(PointerEventData d)
    {
        // Closes the interaction with pointer-up, end-drag and exits, but no click or drop, as the
        // pointer was not released.
        if (d.PointerPress is not null) ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
        if (d.PointerDrag is not null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
        for (int i = d.Hovered.Count - 1; i >= 0; i--) ExecuteEvents.Execute(d.Hovered[i], d, ExecuteEvents.PointerExit);
        d.Hovered.Clear();
        d.PointerEnter = d.PointerPress = d.RawPointerPress = d.PointerDrag = null;
        d.Dragging = false;
    }
}
