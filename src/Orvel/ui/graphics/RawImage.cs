/*
 * Keeps a texture and UV rectangle that Draw passes, tinted, to the context as one quad, and that
 * SetNativeSize turns into a pixel-based size.
 */
namespace Orvel;

/// <summary>Draws a texture (or a solid colour without one) with a UV rectangle (origin top-left).</summary>
public class RawImage : Graphic
{
    [CopiedField] private Texture2D? m_texture;
    [CopiedField] private RectF m_uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture { get => m_texture; set => m_texture = value; }
    public RectF UvRect { get => m_uvRect; set => m_uvRect = value; }
    public Texture2D? MainTexture => m_texture;

    public void SetNativeSize()
    {
        if (m_texture is null) return;
        var rt = RectTransform;
        // Anchors must coincide first, so that SizeDelta is the whole size rather than an addition
        // to the anchor span; a 256-wide texture with UV width 0.5 gives 128.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(m_texture.Width * m_uvRect.Width, m_texture.Height * m_uvRect.Height);
    }

    internal override void Draw(UiDrawContext ctx)
    {
        var colour = DrawColor(ctx.Alpha);
        if (colour.A <= 0 || ctx.Rect.Width <= 0 || ctx.Rect.Height <= 0) return;
        ctx.Quad(m_texture, ctx.Rect, m_uvRect, colour);
    }
}
