namespace Orvel;

/// <summary>Sizes its rectangle to its preferred size (of its layout group, its text, or its layout element) along the chosen axes.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    /// <summary>Slot in the engine's list of enabled fitters.</summary>
    internal int m_layoutSlot = -1;
    [CopiedField] private FitMode m_horizontalFit = FitMode.Unconstrained;
    [CopiedField] private FitMode m_verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit { get => m_horizontalFit; set => m_horizontalFit = value; }
    public FitMode VerticalFit { get => m_verticalFit; set => m_verticalFit = value; }

    internal override void OnAttached()
    {
        base.OnAttached();
        UiComponents.EnsureRectTransform(m_owner!);
    }

    protected override void OnEnable() => UiSystem.Of(SceneObject)?.m_fitters.Add(this);
    protected override void OnDisable() => UiSystem.Of(SceneObject)?.m_fitters.Remove(this);

    internal void Apply()
    {
        var rt = (RectTransform)m_owner!.m_transform;
        if (m_horizontalFit == FitMode.PreferredSize) SetSize(rt, 0, LayoutElement.Preferred(rt, 0) , RectTransform.Axis.Horizontal);
        if (m_verticalFit == FitMode.PreferredSize) SetSize(rt, 1, PreferredOf(rt, 1), RectTransform.Axis.Vertical);
    }

    private static float PreferredOf(RectTransform rt, int axis)
    {
        // The fitter's own size must not feed back into its preferred size.
        var go = rt.m_owner!;
        var group = UiComponents.Find<VerticalLayoutGroup>(go);
        if (group is not null && group.m_enabled) return group.PreferredSize(axis);
        return LayoutElement.Preferred(rt, axis);
    }

    private static void SetSize(RectTransform rt, int axis, float size, RectTransform.Axis a)
    {
        var r = rt.Rect;
        if (MathF.Abs((axis == 0 ? r.Width : r.Height) - size) > 0.001f) rt.SetSizeWithCurrentAnchors(a, size);
    }
}
