namespace Orvel;

/// <summary>Sizes an object gives to layout groups and size fitters (negative: not set), or keeps it out of layout.</summary>
public sealed class LayoutElement : Behaviour
{
    [CopiedField] private float m_preferredWidth = -1;
    [CopiedField] private float m_preferredHeight = -1;
    [CopiedField] private bool m_ignoreLayout;

    public float PreferredWidth { get => m_preferredWidth; set => m_preferredWidth = value; }
    public float PreferredHeight { get => m_preferredHeight; set => m_preferredHeight = value; }
    public bool IgnoreLayout { get => m_ignoreLayout; set => m_ignoreLayout = value; }

    internal override void OnAttached()
    {
        base.OnAttached();
        UiComponents.EnsureRectTransform(m_owner!);
    }

    /// <summary>The preferred size of an object along an axis: its layout element, else its layout group or text, else its current size.</summary>
    internal static float Preferred(RectTransform rt, int axis)
    {
        var go = rt.m_owner!;
        var le = UiComponents.Find<LayoutElement>(go);
        if (le is not null && le.m_enabled)
        {
            float v = axis == 0 ? le.m_preferredWidth : le.m_preferredHeight;
            if (v >= 0) return v;
        }
        var group = UiComponents.Find<VerticalLayoutGroup>(go);
        if (group is not null && group.m_enabled) return group.PreferredSize(axis);
        var text = UiComponents.Find<Text>(go);
        if (text is not null && text.m_enabled) return axis == 0 ? text.PreferredWidth : text.PreferredHeight;
        var r = rt.Rect;
        return axis == 0 ? r.Width : r.Height;
    }

    internal static bool Ignored(SceneObject go)
    {
        var le = UiComponents.Find<LayoutElement>(go);
        return le is not null && le.m_enabled && le.m_ignoreLayout;
    }
}
