using System.Numerics;

namespace Orvel.Raylib;

/// <summary>
/// Where the render-resolution picture sits in the window: scaled uniformly to fit, centred, with bars on the
/// remaining sides. Maps window points back to render pixels.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int renderWidth, int renderHeight)
    {
        if (renderWidth <= 0 || renderHeight <= 0) throw new ArgumentOutOfRangeException(nameof(renderWidth), "The render size must be positive.");
        // A minimised window reports 0 x 0: keep a usable mapping.
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, renderWidth, renderHeight, 1f);
        float scale = Math.Min((float)windowWidth / renderWidth, (float)windowHeight / renderHeight);
        float w = renderWidth * scale, h = renderHeight * scale;
        return new Letterbox(MathF.Floor((windowWidth - w) / 2f), MathF.Floor((windowHeight - h) / 2f), w, h, scale);
    }

    /// <summary>A window point in render pixels (outside the picture it maps beyond the render edges).</summary>
    public Vector2 ToRender(Vector2 windowPoint) => new((windowPoint.X - X) / Scale, (windowPoint.Y - Y) / Scale);

    public Vector2 ToWindow(Vector2 renderPoint) => new(renderPoint.X * Scale + X, renderPoint.Y * Scale + Y);
}
