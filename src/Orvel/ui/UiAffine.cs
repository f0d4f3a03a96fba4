using System.Numerics;

namespace Orvel;

/// <summary>Scale and translation from a rectangle's local space (Y up) to render pixels (Y up); rotation is not drawn.</summary>
internal readonly struct UiAffine
{
    public readonly float Sx, Sy, Tx, Ty;

    public UiAffine(float sx, float sy, float tx, float ty) { Sx = sx; Sy = sy; Tx = tx; Ty = ty; }

    /// <summary>This mapping followed by a child's local translation and scale.</summary>
    public UiAffine Then(Vector3 localPosition, Vector3 localScale)
        => new(Sx * localScale.X, Sy * localScale.Y, Tx + Sx * localPosition.X, Ty + Sy * localPosition.Y);

    /// <summary>The rectangle in render pixels with the origin at the top-left.</summary>
    public RectF ToScreen(RectF local, float screenHeight)
    {
        float x0 = Tx + Sx * local.X, x1 = Tx + Sx * local.XMax;
        float y0 = Ty + Sy * local.Y, y1 = Ty + Sy * local.YMax;
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (y1 < y0) (y0, y1) = (y1, y0);
        return new RectF(x0, screenHeight - y1, x1 - x0, y1 - y0);
    }

    /// <summary>A render-pixel point (origin top-left) in local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen, float screenHeight)
        => new(Sx == 0 ? 0 : (screen.X - Tx) / Sx, Sy == 0 ? 0 : (screenHeight - screen.Y - Ty) / Sy);
}
