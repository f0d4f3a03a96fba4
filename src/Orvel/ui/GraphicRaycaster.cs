namespace Orvel;

/// <summary>Makes the graphics of the canvas on its object targets of pointer hit testing while enabled.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    internal override void OnAttached()
    {
        base.OnAttached();
        UiComponents.EnsureRectTransform(m_owner!);
    }

    internal static bool IsOn(SceneObject go)
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is GraphicRaycaster r && !r.m_destroyed && r.m_enabled) return true;
        return false;
    }
}
