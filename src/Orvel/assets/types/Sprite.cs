using System.Numerics;

namespace Orvel;

/// <summary>A rectangle of a texture (pixels, origin top-left), with a pivot (0-1) and a border (left, bottom, right, top pixels) for sliced drawing.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture2D texture, RectF? rect = null, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 100f) : base(name)
    {
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    /// <summary>Left, bottom, right, top border in pixels.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The rectangle in texture coordinates 0-1 (origin top-left).</summary>
    public RectF Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
