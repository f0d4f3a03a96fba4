namespace Orvel;

/// <summary>Clips everything below its object to the rectangle of the object's graphic; the graphic itself is drawn only when <see cref="ShowMaskGraphic"/> is set.</summary>
public sealed class Mask : Behaviour
{
    [CopiedField] private bool m_showMaskGraphic = true;

    public bool ShowMaskGraphic { get => m_showMaskGraphic; set => m_showMaskGraphic = value; }

    internal override void OnAttached()
    {
        base.OnAttached();
        UiComponents.EnsureRectTransform(m_owner!);
    }
}
