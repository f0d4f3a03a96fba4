using System.Numerics;

namespace Orvel;

/// <summary>Chooses the scale factor of the root canvas on its object: a constant one, or one that fits a reference resolution to the screen.</summary>
public sealed class CanvasScaler : Behaviour
{
    [CopiedField] private UiScaleMode m_uiScaleMode = UiScaleMode.ConstantPixelSize;
    [CopiedField] private Vector2 m_referenceResolution = new(800, 600);
    [CopiedField] private ScreenMatchMode m_screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [CopiedField] private float m_matchWidthOrHeight;
    [CopiedField] private float m_scaleFactor = 1f;
    [CopiedField] private float m_referencePixelsPerUnit = 100f;

    public UiScaleMode UiScaleMode { get => m_uiScaleMode; set { m_uiScaleMode = value; Changed(); } }
    public Vector2 ReferenceResolution { get => m_referenceResolution; set { m_referenceResolution = value; Changed(); } }
    public ScreenMatchMode ScreenMatchMode { get => m_screenMatchMode; set { m_screenMatchMode = value; Changed(); } }
    /// <summary>0 matches the reference width, 1 the reference height; values between blend logarithmically.</summary>
    public float MatchWidthOrHeight { get => m_matchWidthOrHeight; set { m_matchWidthOrHeight = Math.Clamp(value, 0f, 1f); Changed(); } }
    /// <summary>The scale of <see cref="UiScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => m_scaleFactor; set { m_scaleFactor = Math.Max(0.01f, value); Changed(); } }
    public float ReferencePixelsPerUnit { get => m_referencePixelsPerUnit; set => m_referencePixelsPerUnit = value; }

    internal override void OnAttached()
    {
        base.OnAttached();
        UiComponents.EnsureRectTransform(m_owner!);
    }

    protected override void OnEnable() => Changed();
    protected override void OnDisable() => Changed();

    private void Changed() => m_owner?.GetComponent<Canvas>()?.MarkSizeDirty();

    /// <summary>The scale factor for a render area of the given size.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (m_uiScaleMode == UiScaleMode.ConstantPixelSize) return m_scaleFactor;
        var reference = m_referenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float sx = screen.X / reference.X, sy = screen.Y / reference.Y;
        switch (m_screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
            default:
                float m = m_matchWidthOrHeight;
                if (m <= 0f) return sx;
                if (m >= 1f) return sy;
                float log = (1f - m) * MathF.Log2(sx) + m * MathF.Log2(sy);
                return MathF.Pow(2f, log);
        }
    }
}
