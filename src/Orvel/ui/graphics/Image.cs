/*
 * Turns a sprite, or a plain colour, into textured quads and triangles for the UI draw context.
 * Draw works out colour, rectangle and UVs, then passes them by image type to DrawSliced,
 * DrawFilled or DrawTiled, or emits one stretched quad. The fields are plain settings read at each
 * draw and no geometry is cached, so a changed property shows at the next draw. Screen Y and
 * texture V both run downwards from the top-left; DrawRadial alone works with Y up and converts
 * through ToScreen and ToUv.
 */
using System.Numerics;

namespace Orvel;

/// <summary>Draws a sprite (or a solid colour without one): simple, nine-sliced, or partly filled.</summary>
public class Image : Graphic
{
    [CopiedField] private Sprite? m_sprite;
    [CopiedField] private ImageType m_type = ImageType.Simple;
    [CopiedField] private FillMethod m_fillMethod = FillMethod.Radial360;
    /// <summary>
    /// Stored unchecked. Horizontal and vertical fills treat any value but 1 as 0, while radial
    /// fills keep the two lowest bits, so 5 acts as 1 there.
    /// </summary>
    [CopiedField] private int m_fillOrigin;
    [CopiedField] private float m_fillAmount = 1f;
    [CopiedField] private bool m_fillClockwise = true;
    [CopiedField] private bool m_fillCenter = true;
    [CopiedField] private bool m_preserveAspect;
    [CopiedField] private float m_pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite { get => m_sprite; set => m_sprite = value; }
    public ImageType Type { get => m_type; set => m_type = value; }
    public FillMethod FillMethod { get => m_fillMethod; set => m_fillMethod = value; }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => m_fillOrigin; set => m_fillOrigin = value; }
    /// <summary>Visible part of a filled image, 0-1.</summary>
    public float FillAmount { get => m_fillAmount; set => m_fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public bool FillClockwise { get => m_fillClockwise; set => m_fillClockwise = value; }
    public bool FillCenter { get => m_fillCenter; set => m_fillCenter = value; }
    public bool PreserveAspect { get => m_preserveAspect; set => m_preserveAspect = value; }
    /// <summary>
    /// The lower bound keeps zero and negative values out of the divisor in DrawTiled and
    /// DrawSliced. A larger multiplier gives smaller tiles and thinner borders.
    /// </summary>
    public float PixelsPerUnitMultiplier { get => m_pixelsPerUnitMultiplier; set => m_pixelsPerUnitMultiplier = Math.Max(0.01f, value); }

    public Texture2D? MainTexture => m_sprite?.Texture;

    /// <summary>The sprite's size in canvas units (0 without a sprite).</summary>
    public Vector2 NativeSize => m_sprite is null ? Vector2.Zero : m_sprite.Rect.Size;

    /// <summary>Sizes the rectangle to the sprite.</summary>
    public void SetNativeSize()
    {
        if (m_sprite is null) return;
        var rt = RectTransform;
        // Both anchors go to one point first, so that SizeDelta alone gives the size, without a
        // stretch between the anchors.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = m_sprite.Rect.Size;
    }

    internal override void Draw(UiDrawContext ctx)
    {
        var colour = DrawColor(ctx.Alpha);
        if (colour.A <= 0) return;
        var rect = ctx.Rect;
        var tex = m_sprite?.Texture;
        // Without a sprite the texture is null and the UVs cover the full 0-1 range, which draws
        // the plain colour.
        var uv = m_sprite?.Uv ?? new RectF(0, 0, 1, 1);
        // Sliced and tiled images ignore the aspect setting and fill the whole rectangle.
        if (m_preserveAspect && m_sprite is not null && m_type is ImageType.Simple or ImageType.Filled) rect = FitAspect(rect, m_sprite.Rect.Size);
        // A sliced image without a border and a tiled image without a sprite match no case and end
        // in the default, one stretched quad. A filled image needs no sprite.
        switch (m_type)
        {
            case ImageType.Sliced when m_sprite is not null && m_sprite.Border != Vector4.Zero:
                DrawSliced(ctx, rect, tex!, uv, colour);
                break;
            case ImageType.Filled:
                DrawFilled(ctx, rect, tex, uv, colour);
                break;
            case ImageType.Tiled when m_sprite is not null:
                DrawTiled(ctx, rect, tex, uv, colour);
                break;
            default:
                Quad(ctx, tex, rect, uv, colour);
                break;
        }
    }

    /// <summary>
    /// Shrinks the rectangle on one axis and centres it. A 50 x 50 sprite in a 200 x 100 rectangle
    /// has aspect 1, less than 2, so the width becomes 100 and X moves by 50. An empty size on
    /// either side returns the rectangle as it is, which avoids dividing by zero.
    /// </summary>
    private static RectF FitAspect(RectF r, Vector2 native)
    {
        if (native.X <= 0 || native.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = native.X / native.Y;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>
    /// Drops empty pieces, so callers can pass slices of zero width or height without checking.
    /// </summary>
    private static void Quad(UiDrawContext ctx, Texture2D? tex, RectF rect, RectF uv, Color colour)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        ctx.Quad(tex, rect, uv, colour);
    }

    private const int MaxTiles = 4096;

    /// <summary>Repeats the sprite at its own size from the top-left corner; the last row and column are cut.</summary>
    private void DrawTiled(UiDrawContext ctx, RectF rect, Texture2D? tex, RectF uv, Color colour)
    {
        // Canvas units per sprite pixel: with 100 reference pixels per unit, a sprite of 50 and a
        // multiplier of 1, each pixel takes 2 units.
        float unitsPerPixel = ctx.ReferencePixelsPerUnit / (m_sprite!.PixelsPerUnit * m_pixelsPerUnitMultiplier);
        float tw = m_sprite.Rect.Width * unitsPerPixel * ctx.ScaleX, th = m_sprite.Rect.Height * unitsPerPixel * ctx.ScaleY;
        // The negated comparisons are also true for NaN, so an invalid tile size takes the
        // fallback too. The lower limit of 0.5 keeps the loop steps from being zero or tiny.
        if (!(tw > 0.5f) || !(th > 0.5f) || (rect.Width / tw) * (rect.Height / th) > MaxTiles)
        {
            Quad(ctx, tex, rect, uv, colour); // too many tiles to be worth it: stretch
            return;
        }
        // The small tolerance stops rounding in the repeated additions from adding a sliver of a
        // tile at the end.
        for (float y = rect.Y; y < rect.YMax - 0.001f; y += th)
        {
            // A cut tile takes the same share of the UVs, so it is cropped, not squashed: 10 left
            // of a 40 high tile shows the top quarter of the sprite.
            float h = MathF.Min(th, rect.YMax - y), vh = uv.Height * h / th;
            for (float x = rect.X; x < rect.XMax - 0.001f; x += tw)
            {
                float w = MathF.Min(tw, rect.XMax - x), uw = uv.Width * w / tw;
                Quad(ctx, tex, new RectF(x, y, w, h), new RectF(uv.X, uv.Y, uw, vh), colour);
            }
        }
    }

    private void DrawSliced(UiDrawContext ctx, RectF rect, Texture2D tex, RectF uv, Color colour)
    {
        var border = m_sprite!.Border; // left, bottom, right, top (sprite pixels)
        float unitsPerPixel = ctx.ReferencePixelsPerUnit / (m_sprite.PixelsPerUnit * m_pixelsPerUnitMultiplier);
        float sx = ctx.ScaleX * unitsPerPixel, sy = ctx.ScaleY * unitsPerPixel;
        float l = border.X * sx, r = border.Z * sx, b = border.Y * sy, t = border.W * sy;
        // Borders wider than the rectangle shrink in proportion so they meet without overlapping:
        // 30 and 10 in a width of 20 become 15 and 5.
        if (l + r > rect.Width && l + r > 0) { float k = rect.Width / (l + r); l *= k; r *= k; }
        if (b + t > rect.Height && b + t > 0) { float k = rect.Height / (b + t); b *= k; t *= k; }
        // The UV borders come from the unscaled sprite pixels, so a shrunken border still shows
        // all of its artwork.
        float ul = border.X / tex.Width, ur = border.Z / tex.Width, vt = border.W / tex.Height, vb = border.Y / tex.Height;

        // Four cut lines per axis bound three columns and three rows; cell (row, col) lies between
        // entries col and col + 1, row and row + 1. The UV lines use the same order.
        Span<float> xs = stackalloc float[] { rect.X, rect.X + l, rect.XMax - r, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + t, rect.YMax - b, rect.YMax };
        Span<float> us = stackalloc float[] { uv.X, uv.X + ul, uv.XMax - ur, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.Y, uv.Y + vt, uv.YMax - vb, uv.YMax };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !m_fillCenter) continue;
                Quad(ctx, tex, RectF.FromMinMax(xs[col], ys[row], xs[col + 1], ys[row + 1]),
                    RectF.FromMinMax(us[col], vs[row], us[col + 1], vs[row + 1]), colour);
            }
    }

    private void DrawFilled(UiDrawContext ctx, RectF rect, Texture2D? tex, RectF uv, Color colour)
    {
        float f = m_fillAmount;
        if (f <= 0f) return;
        switch (m_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Rectangle and UVs are cut by the same fraction, so the sprite is uncovered, not
                // squeezed: 0.25 of a width of 200 draws 50 units with a quarter of the texture.
                float w = rect.Width * f, uw = uv.Width * f;
                if (m_fillOrigin == 1) Quad(ctx, tex, new RectF(rect.XMax - w, rect.Y, w, rect.Height), new RectF(uv.XMax - uw, uv.Y, uw, uv.Height), colour);
                else Quad(ctx, tex, new RectF(rect.X, rect.Y, w, rect.Height), new RectF(uv.X, uv.Y, uw, uv.Height), colour);
                break;
            }
            case FillMethod.Vertical:
            {
                // Origin 1 keeps the top part; otherwise the piece is anchored at YMax, because
                // the bottom has the larger Y.
                float h = rect.Height * f, vh = uv.Height * f;
                if (m_fillOrigin == 1) Quad(ctx, tex, new RectF(rect.X, rect.Y, rect.Width, h), new RectF(uv.X, uv.Y, uv.Width, vh), colour);
                else Quad(ctx, tex, new RectF(rect.X, rect.YMax - h, rect.Width, h), new RectF(uv.X, uv.YMax - vh, uv.Width, vh), colour);
                break;
            }
            // Every method other than Horizontal and Vertical is drawn as a sweep around the full
            // circle.
            default:
                if (f >= 1f) { Quad(ctx, tex, rect, uv, colour); break; }
                DrawRadial(ctx, rect, tex, uv, colour, f);
                break;
        }
    }

    /// <summary>
    /// Draws a fan of triangles from the centre to points on the edge. The fan needs a point at
    /// each corner it passes, or a triangle would cut that corner off.
    /// </summary>
    private void DrawRadial(UiDrawContext ctx, RectF rect, Texture2D? tex, RectF uv, Color colour, float f)
    {
        // Work in the unit square (Y up, centre 0.5, 0.5); angles counter-clockwise from +X.
        float start = (m_fillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        float sweep = f * MathF.PI * 2f;
        float dir = m_fillClockwise ? -1f : 1f;
        // Room for the start, four corners and the end, as turns from the start in the fill
        // direction.
        Span<float> offsets = stackalloc float[6];
        int n = 0;
        offsets[n++] = 0f;
        for (int k = 0; k < 4; k++)
        {
            float corner = MathF.PI / 4 + k * MathF.PI / 2;
            float d = (corner - start) * dir;
            // The remainder keeps the sign of the dividend, so a negative turn gets a full circle
            // added. With origin 0, clockwise and half filled, the corners give 225, 135, 45 and
            // 315 degrees; 135 and 45 lie within the sweep of 180.
            d %= MathF.PI * 2f;
            if (d < 0) d += MathF.PI * 2f;
            if (d > 0 && d < sweep) offsets[n++] = d;
        }
        offsets[n++] = sweep;
        // Sort the corner offsets (at most four between the ends).
        for (int i = 2; i < n - 1; i++)
            for (int j = i; j > 1 && offsets[j] < offsets[j - 1]; j--) (offsets[j], offsets[j - 1]) = (offsets[j - 1], offsets[j]);

        var centre = ToScreen(rect, 0.5f, 0.5f);
        var centreUv = ToUv(uv, 0.5f, 0.5f);
        var prev = Boundary(start, out var prevUvN);
        for (int i = 1; i < n; i++)
        {
            var cur = Boundary(start + dir * offsets[i], out var curUvN);
            ctx.Triangle(tex, centre, ToScreen(rect, prev.X, prev.Y), ToScreen(rect, cur.X, cur.Y),
                centreUv, ToUv(uv, prevUvN.X, prevUvN.Y), ToUv(uv, curUvN.X, curUvN.Y), colour);
            prev = cur; prevUvN = curUvN;
        }
    }

    /// <summary>
    /// Finds where a ray from the centre leaves the unit square by scaling its longer component to
    /// 0.5: 0 degrees gives (1, 0.5) and 45 degrees gives (1, 1). The clamp removes rounding beyond
    /// the edge.
    /// </summary>
    private static Vector2 Boundary(float angle, out Vector2 same)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float t = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        same = new Vector2(Math.Clamp(0.5f + c * t, 0f, 1f), Math.Clamp(0.5f + s * t, 0f, 1f));
        return same;
    }

    /// <summary>
    /// The Y flip turns the Y-up unit square into top-left coordinates; ToUv must flip the same way
    /// to keep the texture aligned with the shape.
    /// </summary>
    private static Vector2 ToScreen(RectF r, float nx, float ny) => new(r.X + nx * r.Width, r.Y + (1f - ny) * r.Height);
    private static Vector2 ToUv(RectF uv, float nx, float ny) => new(uv.X + nx * uv.Width, uv.Y + (1f - ny) * uv.Height);
}
