namespace Orvel;

/// <summary>
/// Base of everything a canvas draws: a colour, an optional material, and whether it is a target of pointer hit
/// testing. Graphics are drawn in hierarchy order (parents before children, siblings in order).
/// </summary>
public abstract class Graphic : Behaviour
{
    [CopiedField] private Color m_color = Color.White;
    [CopiedField] private bool m_raycastTarget = true;
    [CopiedField] private Material? m_material;
    [NotCopied] private Color m_tint = Color.White;
    [NotCopied] private Color m_tintFrom = Color.White;
    [NotCopied] private Color m_tintTo = Color.White;
    [NotCopied] private float m_tintStart;
    [NotCopied] private float m_tintDuration;

    public Color Color { get => m_color; set => m_color = value; }
    public bool RaycastTarget { get => m_raycastTarget; set => m_raycastTarget = value; }
    /// <summary>The material the graphic is drawn with (none: plain).</summary>
    public virtual Material? Material { get => m_material; set => m_material = value; }
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest canvas of this graphic.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = SceneObject.m_transform; t is not null; t = t.m_parent)
            {
                var c = Canvas.FindCanvas(t.m_owner!);
                if (c is not null) return c;
            }
            return null;
        }
    }

    /// <summary>The tint set by <see cref="CrossFadeColor"/> (a control's hover and press colours); multiplies <see cref="Color"/>.</summary>
    public Color Tint => CurrentTint();

    /// <summary>Fades the tint to a colour over a real-time duration (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        if (!useAlpha) target = target with { A = m_tint.A };
        m_tintFrom = CurrentTint();
        m_tintTo = target;
        m_tintDuration = Math.Max(0f, duration);
        m_tintStart = (float)(m_owner?.m_engine?.TimeState.RealTimeSinceStartup ?? 0);
        if (m_tintDuration == 0) m_tint = target;
    }

    private Color CurrentTint()
    {
        if (m_tintDuration <= 0) return m_tint;
        float now = (float)(m_owner?.m_engine?.TimeState.RealTimeSinceStartup ?? 0);
        float t = (now - m_tintStart) / m_tintDuration;
        if (t >= 1f) { m_tintDuration = 0; m_tint = m_tintTo; return m_tint; }
        return Color.Lerp(m_tintFrom, m_tintTo, t);
    }

    /// <summary>Colour × tint × canvas-group alpha.</summary>
    internal Color DrawColor(float alpha)
    {
        var c = m_color * CurrentTint();
        return c with { A = c.A * alpha };
    }

    /// <summary>Geometry changed; cached data is rebuilt on the next draw.</summary>
    public virtual void SetVerticesDirty() { }

    /// <summary>Emits this graphic's quads and texts.</summary>
    internal abstract void Draw(UiDrawContext ctx);

    /// <summary>Whether a point (render pixels, origin top-left) inside the rectangle counts as a hit.</summary>
    internal virtual bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, RectF screenRect) => true;

    internal override void OnAttached()
    {
        base.OnAttached();
        UiComponents.EnsureRectTransform(m_owner!);
    }
}
