/*
 * Cuts a triangle into at most 256 flat quads. Draw solves how UV changes with position, slices
 * the height into equal strips and asks Span for the left and right limits at each strip's middle;
 * Span gets them by folding the three sides through Edge.
 */
using System.Numerics;

namespace Orvel;

/// <summary>Draws a triangle as horizontal strips of quads, for sinks that only draw quads.</summary>
internal static class TriangleStrips
{
    public static void Draw(IDrawSink sink, Texture2D? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint)
    {
        float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        float height = maxY - minY;
        // The negated test turns away a NaN height as well as a flat triangle.
        if (!(height > 0)) return;
        // Affine map from position to UV (solved from the three corners).
        float det = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        // The determinant is twice the signed area, so corners in one line would divide by nearly
        // zero below.
        if (MathF.Abs(det) < 1e-6f) return;
        Vector2 du = ((c.Y - a.Y) * (uvB - uvA) - (b.Y - a.Y) * (uvC - uvA)) / det;
        Vector2 dv = ((b.X - a.X) * (uvC - uvA) - (c.X - a.X) * (uvB - uvA)) / det;
        // A height of 10.5 gives 11 strips; above 256 pixels the strips grow taller than one pixel
        // instead.
        int strips = Math.Clamp((int)MathF.Ceiling(height), 1, 256);
        float step = height / strips;
        for (int i = 0; i < strips; i++)
        {
            float y0 = minY + i * step, y1 = y0 + step, ym = (y0 + y1) * 0.5f;
            if (!Span(a, b, c, ym, out float x0, out float x1) || x1 - x0 <= 0) continue;
            Vector2 uv0 = uvA + du * (x0 - a.X) + dv * (y0 - a.Y);
            Vector2 uv1 = uvA + du * (x1 - a.X) + dv * (y1 - a.Y);
            var uv = RectF.FromMinMax(MathF.Min(uv0.X, uv1.X), MathF.Min(uv0.Y, uv1.Y), MathF.Max(uv0.X, uv1.X), MathF.Max(uv0.Y, uv1.Y));
            sink.DrawQuad(texture, new RectF(x0, y0, x1 - x0, step), uv, tint);
        }
    }

    private static bool Span(Vector2 a, Vector2 b, Vector2 c, float y, out float x0, out float x1)
    {
        x0 = float.MaxValue; x1 = float.MinValue;
        Edge(a, b, y, ref x0, ref x1);
        Edge(b, c, y, ref x0, ref x1);
        Edge(c, a, y, ref x0, ref x1);
        return x0 <= x1;
    }

    private static void Edge(Vector2 p, Vector2 q, float y, ref float x0, ref float x1)
    {
        // A level side would divide by zero; its end points still count through the other two
        // sides.
        if ((y < p.Y && y < q.Y) || (y > p.Y && y > q.Y) || p.Y == q.Y) return;
        float x = p.X + (q.X - p.X) * (y - p.Y) / (q.Y - p.Y);
        if (x < x0) x0 = x;
        if (x > x1) x1 = x;
    }
}
