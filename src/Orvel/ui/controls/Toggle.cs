namespace Orvel;

/// <summary>An on/off control: a click (or Enter while selected) flips <see cref="IsOn"/>; <see cref="Graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [CopiedField] private bool m_isOn = true;
    [CopiedField] private Graphic? m_graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get => m_graphic; set { m_graphic = value; ShowGraphic(); } }

    public bool IsOn { get => m_isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (m_isOn == value) return;
        m_isOn = value;
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (m_graphic is not null && !m_graphic.IsDestroyed && m_graphic.Enabled != m_isOn) m_graphic.Enabled = m_isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !m_isOn;
    }

    public void OnPointerClick(PointerEventData eventData) => Flip();
    public void OnSubmit(BaseEventData eventData) => Flip();
}
