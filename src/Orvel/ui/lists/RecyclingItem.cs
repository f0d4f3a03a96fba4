namespace Orvel;

/// <summary>
/// Marks an item template of a recycling list or grid, and the items made from it. <see cref="Padding"/> and
/// <see cref="StartPosOffset"/> are the template's settings, copied to each item; the view sets the rest.
/// </summary>
public sealed class RecyclingItem : Component
{
    [CopiedField] private float m_padding;
    [CopiedField] private float m_startPosOffset;
    [NotCopied] internal RecyclingView? m_view;
    [NotCopied] internal string m_templateName = "";
    [NotCopied] internal bool m_inUse;

    /// <summary>Space after the item along a list, in canvas units.</summary>
    public float Padding { get => m_padding; set => m_padding = value; }

    /// <summary>Offset across a list (to the right in a vertical list, downwards in a horizontal one).</summary>
    public float StartPosOffset { get => m_startPosOffset; set => m_startPosOffset = value; }

    /// <summary>The index the item shows; -1 while it is not shown.</summary>
    public int ItemIndex { get; internal set; } = -1;

    /// <summary>Row and column of a grid item (the list leaves them at 0).</summary>
    public int Row { get; internal set; }
    public int Column { get; internal set; }

    /// <summary>The name of the template the item was made from.</summary>
    public string TemplateName => m_templateName;

    /// <summary>The view that made the item (none for a template).</summary>
    public RecyclingView? View => m_view;

    public RectTransform RectTransform => (RectTransform)Transform;

    internal override void OnAttached()
    {
        base.OnAttached();
        UiComponents.EnsureRectTransform(m_owner!);
    }
}
