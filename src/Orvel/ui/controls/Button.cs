namespace Orvel;

/// <summary>A control that raises <see cref="OnClick"/> when clicked (or submitted with Enter while selected) and interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Click listeners (added from code; copies of a template start with none).</summary>
    public UiEvent OnClick { get; } = new();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Press();
    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
