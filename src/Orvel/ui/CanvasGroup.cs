namespace Orvel;

/// <summary>Fades, and turns hit testing and interaction off for, an object and everything below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    [CopiedField] private float m_alpha = 1f;
    [CopiedField] private bool m_interactable = true;
    [CopiedField] private bool m_blocksRaycasts = true;
    [CopiedField] private bool m_ignoreParentGroups;

    public float Alpha { get => m_alpha; set => m_alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get => m_interactable; set => m_interactable = value; }
    public bool BlocksRaycasts { get => m_blocksRaycasts; set => m_blocksRaycasts = value; }
    /// <summary>Groups above this one are ignored (alpha, interactable, raycasts).</summary>
    public bool IgnoreParentGroups { get => m_ignoreParentGroups; set => m_ignoreParentGroups = value; }

    internal override void OnAttached()
    {
        base.OnAttached();
        UiComponents.EnsureRectTransform(m_owner!);
    }

    /// <summary>Whether the groups on an object and its parents allow interaction.</summary>
    internal static bool AllowsInteraction(SceneObject go)
    {
        for (var t = go.m_transform; t is not null; t = t.m_parent)
        {
            var comps = t.m_owner!.m_components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.m_destroyed || !g.IsActiveAndEnabled) continue;
                if (!g.m_interactable) return false;
                if (g.m_ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
