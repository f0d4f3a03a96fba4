/*
 * Keeps the last graphic that passes the hit tests while the walker reports graphics back to
 * front, so a later hit overwrites an earlier one. Begin must run before each walk to clear the
 * former result. PushClip and PopClip maintain a stack of clips in which each entry is already cut
 * by the one below, so testing the top entry is enough.
 */
using System.Numerics;

namespace Orvel;

/// <summary>Finds the topmost hit-testable graphic under a point: the last one in drawing order.</summary>
internal sealed class UiHitVisitor : UiVisitor
{
    private RectF[] m_clips = new RectF[8];
    private bool[] m_clipEmpty = new bool[8];
    private int m_depth;
    public Vector2 Point;
    public Graphic? Hit;
    public Canvas? HitCanvas;
    /// <summary>
    /// Value of Count at the hit: 1 for the first graphic visited, -1 when nothing was hit.
    /// </summary>
    public int Index;
    public int Count;

    public void Begin(Vector2 point)
    {
        Point = point;
        Hit = null;
        HitCanvas = null;
        m_depth = 0;
        Index = -1;
        Count = 0;
    }

    public override void Graphic(Graphic g, in UiAffine affine, RectF local, RectF screen, float alpha, bool raycastable, bool visible, Canvas canvas)
    {
        Count++;
        if (!raycastable || !g.RaycastTarget) return;
        if (m_depth > 0 && (m_clipEmpty[m_depth - 1] || !m_clips[m_depth - 1].Contains(Point))) return;
        if (!screen.Contains(Point) || !g.IsRaycastLocationValid(Point, screen)) return;
        if (!affine.IsAxisAligned && !InsideTurned(affine, local)) return;
        Hit = g;
        HitCanvas = canvas;
        Index = Count;
    }

    /// <summary>Whether the point lies in the turned rectangle (not just its bounds).</summary>
    private bool InsideTurned(in UiAffine affine, RectF local)
    {
        affine.Corners(local, ScreenHeight, out var tl, out var tr, out var bl);
        // Solves p = u * e1 + v * e2. With e1 (10, 0), e2 (0, 20) and p (5, 5), det is 200, u 0.5
        // and v 0.25: inside.
        Vector2 e1 = tr - tl, e2 = bl - tl, p = Point - tl;
        float det = e1.X * e2.Y - e1.Y * e2.X;
        // A rectangle squashed to a line has no solution and can't be hit.
        if (MathF.Abs(det) < 1e-6f) return false;
        float u = (p.X * e2.Y - p.Y * e2.X) / det, v = (e1.X * p.Y - e1.Y * p.X) / det;
        return u >= 0 && u <= 1 && v >= 0 && v <= 1;
    }

    public override void PushClip(RectF screen)
    {
        if (m_depth == m_clips.Length) { Array.Resize(ref m_clips, m_depth * 2); Array.Resize(ref m_clipEmpty, m_depth * 2); }
        bool empty = false;
        if (m_depth > 0)
        {
            var p = m_clips[m_depth - 1];
            // Clips of x 0-100 and 80-150 leave 80-100; 0-100 and 120-150 give x1 100 < x0 120,
            // which is flagged empty and stays so for deeper clips.
            float x0 = MathF.Max(p.X, screen.X), y0 = MathF.Max(p.Y, screen.Y), x1 = MathF.Min(p.XMax, screen.XMax), y1 = MathF.Min(p.YMax, screen.YMax);
            empty = m_clipEmpty[m_depth - 1] || x1 < x0 || y1 < y0;
            screen = empty ? default : RectF.FromMinMax(x0, y0, x1, y1);
        }
        m_clips[m_depth] = screen;
        m_clipEmpty[m_depth] = empty;
        m_depth++;
    }

    public override void PopClip() { if (m_depth > 0) m_depth--; }
}
