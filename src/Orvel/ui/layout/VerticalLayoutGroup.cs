using System.Numerics;

namespace Orvel;

/// <summary>
/// Stacks the active children of its object from the top, with padding and spacing. Children keep their own
/// height (or their layout element's preferred height); with <see cref="ChildControlWidth"/> they take the inner width.
/// Layout runs before each frame is hit-tested and drawn.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    /// <summary>Slot in the engine's list of enabled layout groups.</summary>
    internal int m_layoutSlot = -1;
    [CopiedField] private float m_paddingLeft, m_paddingRight, m_paddingTop, m_paddingBottom;
    [CopiedField] private float m_spacing;
    [CopiedField] private bool m_childControlWidth = true;
    [CopiedField] private TextAnchor m_childAlignment = TextAnchor.UpperLeft;

    public float PaddingLeft { get => m_paddingLeft; set => m_paddingLeft = value; }
    public float PaddingRight { get => m_paddingRight; set => m_paddingRight = value; }
    public float PaddingTop { get => m_paddingTop; set => m_paddingTop = value; }
    public float PaddingBottom { get => m_paddingBottom; set => m_paddingBottom = value; }
    public float Spacing { get => m_spacing; set => m_spacing = value; }
    /// <summary>Children take the inner width of the group.</summary>
    public bool ChildControlWidth { get => m_childControlWidth; set => m_childControlWidth = value; }
    /// <summary>Horizontal placement of children narrower than the group (left, centre or right of the anchor's column).</summary>
    public TextAnchor ChildAlignment { get => m_childAlignment; set => m_childAlignment = value; }

    internal override void OnAttached()
    {
        base.OnAttached();
        UiComponents.EnsureRectTransform(m_owner!);
    }

    protected override void OnEnable() => UiSystem.Of(SceneObject)?.m_layoutGroups.Add(this);
    protected override void OnDisable() => UiSystem.Of(SceneObject)?.m_layoutGroups.Remove(this);

    /// <summary>Size that fits all children along an axis (0 width, 1 height).</summary>
    internal float PreferredSize(int axis)
    {
        var children = m_owner!.m_transform.m_children;
        float total = 0;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.m_owner!.m_activeInHierarchy || LayoutElement.Ignored(rt.m_owner)) continue;
            float v = LayoutElement.Preferred(rt, axis);
            if (axis == 1) { total += v; n++; }
            else total = MathF.Max(total, v);
        }
        return axis == 1
            ? m_paddingTop + m_paddingBottom + total + Math.Max(0, n - 1) * m_spacing
            : m_paddingLeft + m_paddingRight + total;
    }

    /// <summary>Places the children.</summary>
    internal void Apply()
    {
        var own = (RectTransform)m_owner!.m_transform;
        var r = own.Rect;
        float inner = r.Width - m_paddingLeft - m_paddingRight;
        float y = m_paddingTop;
        var children = own.m_children;
        int col = (int)m_childAlignment % 3;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.m_owner!.m_activeInHierarchy || LayoutElement.Ignored(rt.m_owner)) continue;
            float h = LayoutElement.Preferred(rt, 1);
            float w = m_childControlWidth ? inner : LayoutElement.Preferred(rt, 0);
            float x = m_paddingLeft + col switch { 0 => 0, 1 => (inner - w) * 0.5f, _ => inner - w };
            var pivot = rt.Pivot;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(x + w * pivot.X, -(y + h * (1 - pivot.Y)));
            y += h + m_spacing;
        }
    }
}
