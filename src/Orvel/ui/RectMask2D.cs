namespace Orvel;

/// <summary>Clips everything below its object to its rectangle (drawing and hit testing).</summary>
public sealed class RectMask2D : Behaviour
{
    internal override void OnAttached()
    {
        base.OnAttached();
        UiComponents.EnsureRectTransform(m_owner!);
    }
}
