using System.Numerics;

namespace Orvel;

/// <summary>
/// What drawing comes down to: the UI renderer lays everything out and calls these, in back-to-front order.
/// Coordinates are render-resolution pixels with the origin at the top-left. A backend draws them; tests and
/// benchmarks count them.
/// </summary>
public interface IDrawSink
{
    /// <summary>A textured (or, with no texture, solid) quad. <paramref name="uv"/> is in texture space 0-1, origin top-left.</summary>
    void DrawQuad(Texture2D? texture, RectF rect, RectF uv, Color tint);

    /// <summary>One line of text; <paramref name="position"/> is the top-left of the line box.</summary>
    void DrawText(Font? font, ReadOnlySpan<char> text, Vector2 position, float fontSize, Color colour);

    /// <summary>Restricts drawing to a rectangle until the matching <see cref="PopClip"/> (nested clips intersect).</summary>
    void PushClip(RectF rect);
    void PopClip();

    /// <summary>
    /// A textured triangle (radial fills). Positions in render pixels, origin top-left; UVs in texture space 0-1.
    /// The default approximates it with thin quads, which is exact for the axis-aligned UV mappings the UI emits;
    /// a backend that draws triangles natively should override it.
    /// </summary>
    void DrawTriangle(Texture2D? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint)
        => TriangleStrips.Draw(this, texture, a, b, c, uvA, uvB, uvC, tint);

    /// <summary>
    /// The material of the graphic whose calls follow (for example a grey material for disabled controls); null after
    /// it. Called only around graphics that have one. The default ignores materials.
    /// </summary>
    void SetMaterial(Material? material) { }
}
