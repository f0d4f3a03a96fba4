using System.Numerics;

namespace Orvel;

/// <summary>
/// What a graphic needs to draw itself. Graphics lay out in <see cref="Rect"/>, a rectangle of render pixels (origin
/// top-left); for a rotated graphic it is its own unrotated frame and the context maps every piece onto the rotated
/// rectangle (quads become triangle pairs, text is placed at its rotated position).
/// </summary>
internal sealed class UiDrawContext
{
    public IDrawSink Sink = null!;
    public ITextMeasurer Measurer = FixedTextMeasurer.Instance;
    public float ScreenHeight;
    /// <summary>The graphic's rectangle in render pixels, origin top-left (unrotated frame when <see cref="Rotated"/>).</summary>
    public RectF Rect;
    /// <summary>Render pixels per canvas unit along the graphic's own axes.</summary>
    public float ScaleX = 1f, ScaleY = 1f;
    public bool Rotated;
    /// <summary>The graphic's local-to-render mapping.</summary>
    public UiAffine Affine;
    /// <summary>Corners of the rotated rectangle (when <see cref="Rotated"/>).</summary>
    public Vector2 TopLeft, TopRight, BottomLeft;
    /// <summary>Canvas-group alpha of the graphic's object.</summary>
    public float Alpha = 1f;
    /// <summary>Canvas units per sprite pixel of the canvas (reference pixels per unit / sprite pixels per unit).</summary>
    public float ReferencePixelsPerUnit = 100f;
    public int DrawCalls;

    private Vector2 Map(float x, float y)
    {
        float u = Rect.Width > 0 ? (x - Rect.X) / Rect.Width : 0, v = Rect.Height > 0 ? (y - Rect.Y) / Rect.Height : 0;
        return TopLeft + u * (TopRight - TopLeft) + v * (BottomLeft - TopLeft);
    }

    public void Quad(Texture2D? texture, RectF rect, RectF uv, Color tint)
    {
        if (!Rotated)
        {
            Sink.DrawQuad(texture, rect, uv, tint);
            DrawCalls++;
            return;
        }
        var tl = Map(rect.X, rect.Y);
        var tr = Map(rect.XMax, rect.Y);
        var bl = Map(rect.X, rect.YMax);
        var br = Map(rect.XMax, rect.YMax);
        var uvTl = new Vector2(uv.X, uv.Y);
        var uvTr = new Vector2(uv.XMax, uv.Y);
        var uvBl = new Vector2(uv.X, uv.YMax);
        var uvBr = new Vector2(uv.XMax, uv.YMax);
        Sink.DrawTriangle(texture, tl, bl, tr, uvTl, uvBl, uvTr, tint);
        Sink.DrawTriangle(texture, tr, bl, br, uvTr, uvBl, uvBr, tint);
        DrawCalls += 2;
    }

    public void Triangle(Texture2D? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint)
    {
        if (Rotated) { a = Map(a.X, a.Y); b = Map(b.X, b.Y); c = Map(c.X, c.Y); }
        Sink.DrawTriangle(texture, a, b, c, uvA, uvB, uvC, tint);
        DrawCalls++;
    }

    /// <summary>A line of text; under rotation only its position turns.</summary>
    public void Text(Font? font, ReadOnlySpan<char> text, Vector2 position, float fontSize, Color colour)
    {
        if (Rotated) position = Map(position.X, position.Y);
        Sink.DrawText(font, text, position, fontSize, colour);
        DrawCalls++;
    }
}
