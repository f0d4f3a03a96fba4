using System.Numerics;

namespace Orvel;

/// <summary>The stored form of a sprite: its texture, rectangle (pixels, origin top-left), pivot, border and pixels per unit.</summary>
public sealed record SpriteDescription(AssetRef Texture, RectF? Rect, Vector2 Pivot, Vector4 Border, float PixelsPerUnit = 100f);
