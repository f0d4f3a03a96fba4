/*
 * Keeps the interaction state that controls have in common and shows it as a tint on a graphic.
 * Pointer and selection events set three flags, CurrentSelectionState turns them and the
 * interactable check into one state, and Refresh fades the graphic to that state's colour when it
 * changes. Selection itself belongs to the current EventSystem: Select asks for it, and the flag
 * here follows through OnSelect and OnDeselect. Derived controls such as Toggle add their own
 * reaction to clicks and submit, and must call the base OnEnable to keep the tint right.
 */
namespace Orvel;

/// <summary>
/// Base of the controls: interactable flag (also switched off by canvas groups above), a target graphic tinted by
/// state (normal, highlighted on hover, pressed, selected, disabled), and selection by pointer press.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    [CopiedField] private bool m_interactable = true;
    [CopiedField] private Graphic? m_targetGraphic;
    [CopiedField] private ColorBlock m_colors = ColorBlock.Default;
    [CopiedField] private bool m_colorTint = true;
    [CopiedField] private Selectable? m_selectOnLeft, m_selectOnRight, m_selectOnUp, m_selectOnDown;
    [NotCopied] private bool m_pointerInside, m_pointerDown, m_hasSelection;
    /// <summary>
    /// State the graphic was last tinted for; Refresh(false) does nothing while it matches.
    /// </summary>
    [NotCopied] private SelectionState m_shownState = (SelectionState)(-1);

    /// <summary>
    /// Switching off while selected also clears the event system's selection, so key events no
    /// longer go to a disabled control.
    /// </summary>
    public bool Interactable { get => m_interactable; set { if (m_interactable == value) return; m_interactable = value; if (!value && m_hasSelection) EventSystem.Current?.SetSelectedGameObject(null); Refresh(true); } }
    /// <summary>The graphic tinted by state; defaults to a graphic on the same object.</summary>
    public Graphic? TargetGraphic { get => m_targetGraphic; set { m_targetGraphic = value; Refresh(true); } }
    public ColorBlock Colors { get => m_colors; set { m_colors = value; Refresh(true); } }
    /// <summary>Whether the target graphic is tinted by state.</summary>
    public bool ColorTint { get => m_colorTint; set { m_colorTint = value; Refresh(true); } }
    public Selectable? SelectOnLeft { get => m_selectOnLeft; set => m_selectOnLeft = value; }
    public Selectable? SelectOnRight { get => m_selectOnRight; set => m_selectOnRight = value; }
    public Selectable? SelectOnUp { get => m_selectOnUp; set => m_selectOnUp = value; }
    public Selectable? SelectOnDown { get => m_selectOnDown; set => m_selectOnDown = value; }

    protected bool IsPointerInside => m_pointerInside;
    protected bool IsPointerDown => m_pointerDown;
    protected bool HasSelection => m_hasSelection;

    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order of the tests is the priority: a pressed control stays Pressed when the
            // pointer leaves it, and a selected one shows Selected, not Highlighted, under the
            // pointer.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (m_pointerDown) return SelectionState.Pressed;
            if (m_hasSelection) return SelectionState.Selected;
            if (m_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable() => m_interactable && m_owner is not null && CanvasGroup.AllowsInteraction(m_owner);

    internal override void OnAttached()
    {
        base.OnAttached();
        UiComponents.EnsureRectTransform(m_owner!);
    }

    protected override void Awake()
    {
        if (m_targetGraphic is null) m_targetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable() => Refresh(true);

    protected override void OnDisable()
    {
        // Cleared so that a control enabled again doesn't start out pressed or hovered.
        // m_hasSelection is also cleared directly below, which covers the case of no current event
        // system.
        m_pointerInside = m_pointerDown = false;
        if (m_hasSelection) EventSystem.Current?.SetSelectedGameObject(null);
        m_hasSelection = false;
        Refresh(true);
    }

    /// <summary>
    /// Polls each frame because a canvas group above can change the state without an event reaching
    /// this control; an unchanged state returns at once.
    /// </summary>
    protected override void Update() => Refresh(false);

    /// <summary>Tints the target graphic for the current state (on a change, or always when forced).</summary>
    protected void Refresh(bool instant)
    {
        var state = CurrentSelectionState;
        if (state == m_shownState && !instant) return;
        // Recorded even when nothing is tinted, which is why the setters for graphic, colours and
        // tint force a refresh.
        m_shownState = state;
        if (!m_colorTint || m_targetGraphic is null || m_targetGraphic.IsDestroyed) return;
        var c = state switch
        {
            SelectionState.Highlighted => m_colors.HighlightedColor,
            SelectionState.Pressed => m_colors.PressedColor,
            SelectionState.Selected => m_colors.SelectedColor,
            SelectionState.Disabled => m_colors.DisabledColor,
            _ => m_colors.NormalColor,
        };
        m_targetGraphic.CrossFadeColor(c * m_colors.ColorMultiplier, instant ? 0f : m_colors.FadeDuration);
    }

    /// <summary>Makes this the selected object of the current event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // SetSelectedGameObject logs an error when called from inside a select or deselect
        // handler, so that case is left out here.
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(SceneObject);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { m_pointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { m_pointerInside = false; Refresh(false); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // A control that isn't interactable is not selected, but m_pointerDown is still tracked;
        // its state stays Disabled either way.
        if (IsInteractable()) Select();
        m_pointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData) { m_pointerDown = false; Refresh(false); }
    public virtual void OnSelect(BaseEventData eventData) { m_hasSelection = true; Refresh(false); }
    public virtual void OnDeselect(BaseEventData eventData) { m_hasSelection = false; Refresh(false); }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => m_selectOnLeft,
            MoveDirection.Right => m_selectOnRight,
            MoveDirection.Up => m_selectOnUp,
            MoveDirection.Down => m_selectOnDown,
            _ => null,
        };
        // Only an assigned neighbour that can take input gets the selection; otherwise the event
        // stays unused and the selection stays here.
        if (next is not null && !next.IsDestroyed && next.IsActiveAndEnabled && next.IsInteractable())
        {
            eventData.Use();
            next.Select();
        }
    }
}
