using System.Numerics;

namespace Orvel;

/// <summary>
/// The 2D affine map from a rectangle's local space (Y up) to render pixels (Y up):
/// X = M11 x + M21 y + Tx, Y = M12 x + M22 y + Ty. Rotations about X and Y are flattened onto the screen.
/// </summary>
internal readonly struct UiAffine
{
    public readonly float M11, M12, M21, M22, Tx, Ty;

    public UiAffine(float sx, float sy, float tx, float ty) : this(sx, 0, 0, sy, tx, ty) { }

    public UiAffine(float m11, float m12, float m21, float m22, float tx, float ty)
    {
        M11 = m11; M12 = m12; M21 = m21; M22 = m22; Tx = tx; Ty = ty;
    }

    /// <summary>True when the map only scales and translates (rectangles stay axis-aligned).</summary>
    public bool IsAxisAligned => MathF.Abs(M12) < 1e-6f && MathF.Abs(M21) < 1e-6f;

    /// <summary>Axis-aligned without mirroring: a rectangle maps onto a rectangle the right way round.</summary>
    public bool IsUpright => IsAxisAligned && M11 > 0 && M22 > 0;

    /// <summary>Pixels per local unit along the local X and Y axes.</summary>
    public float ScaleX => MathF.Sqrt(M11 * M11 + M12 * M12);
    public float ScaleY => MathF.Sqrt(M21 * M21 + M22 * M22);

    /// <summary>This mapping after a child's local translation, rotation and scale.</summary>
    public UiAffine Then(Vector3 p, Vector3 s, Quaternion r)
    {
        // Child local matrix (row vectors): scale, then rotation, then translation.
        float a = s.X, b = 0, c = 0, d = s.Y;
        if (!r.IsIdentity)
        {
            var m = Matrix4x4.CreateFromQuaternion(r);
            a = s.X * m.M11; b = s.X * m.M12; c = s.Y * m.M21; d = s.Y * m.M22;
        }
        return new UiAffine(
            a * M11 + b * M21, a * M12 + b * M22,
            c * M11 + d * M21, c * M12 + d * M22,
            p.X * M11 + p.Y * M21 + Tx, p.X * M12 + p.Y * M22 + Ty);
    }

    /// <summary>A local point in render pixels, origin top-left.</summary>
    public Vector2 ToScreen(float x, float y, float screenHeight)
        => new(M11 * x + M21 * y + Tx, screenHeight - (M12 * x + M22 * y + Ty));

    /// <summary>The bounding rectangle of a local rectangle in render pixels, origin top-left.</summary>
    public RectF ToScreen(RectF local, float screenHeight)
    {
        if (IsAxisAligned)
        {
            float x0 = Tx + M11 * local.X, x1 = Tx + M11 * local.XMax;
            float y0 = Ty + M22 * local.Y, y1 = Ty + M22 * local.YMax;
            if (x1 < x0) (x0, x1) = (x1, x0);
            if (y1 < y0) (y0, y1) = (y1, y0);
            return new RectF(x0, screenHeight - y1, x1 - x0, y1 - y0);
        }
        Corners(local, screenHeight, out var tl, out var tr, out var bl);
        var br = tr + bl - tl;
        var min = Vector2.Min(Vector2.Min(tl, tr), Vector2.Min(bl, br));
        var max = Vector2.Max(Vector2.Max(tl, tr), Vector2.Max(bl, br));
        return RectF.FromMinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Top-left, top-right and bottom-left corners of a local rectangle in render pixels, origin top-left.</summary>
    public void Corners(RectF local, float screenHeight, out Vector2 topLeft, out Vector2 topRight, out Vector2 bottomLeft)
    {
        topLeft = ToScreen(local.X, local.YMax, screenHeight);
        topRight = ToScreen(local.XMax, local.YMax, screenHeight);
        bottomLeft = ToScreen(local.X, local.Y, screenHeight);
    }
}
