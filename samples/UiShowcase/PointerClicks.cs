using Orvel;

namespace UiShowcase;

/// <summary>Calls an action when the pointer is pressed and released inside a render-pixel rectangle.</summary>
public sealed class PointerClicks : Behaviour
{
    private bool m_pressedInside;

    public RectF Area { get; set; }
    public Action? Clicked { get; set; }

    protected override void Update()
    {
        var input = Engine.Current.Input;
        bool inside = input.PointerPresent && Area.Contains(input.PointerPosition);
        if (input.PointerDown) m_pressedInside = inside;
        if (input.PointerUp)
        {
            if (m_pressedInside && inside) Clicked?.Invoke();
            m_pressedInside = false;
        }
    }
}
