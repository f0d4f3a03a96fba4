using System.Numerics;

namespace Orvel.Raylib;

/// <summary>
/// Records a frame's draw calls so the host can tell a frame that draws exactly what the last one drew (an idle screen)
/// and skip drawing it again: the picture from then is still in the render target. Textures count as changed when
/// their pixels' version changes. Nothing is allocated once the buffers have grown to a frame's size.
/// </summary>
internal sealed class DrawRecorder : IDrawSink
{
    private enum Kind : byte { Quad, Triangle, Text, PushClip, PopClip, Material }

    private struct Call : IEquatable<Call>
    {
        public Kind Kind;
        public object? Ref, Ref2;
        public int Version;
        public RectF A, B;
        public Vector2 P0, P1, P2, P3, P4, P5;
        public Color Colour;
        public float Size;
        public int TextStart, TextLength;

        public readonly bool Equals(Call o) =>
            Kind == o.Kind && ReferenceEquals(Ref, o.Ref) && ReferenceEquals(Ref2, o.Ref2) && Version == o.Version && A.Equals(o.A) && B.Equals(o.B)
            && P0 == o.P0 && P1 == o.P1 && P2 == o.P2 && P3 == o.P3 && P4 == o.P4 && P5 == o.P5
            && Colour.Equals(o.Colour) && Size == o.Size && TextLength == o.TextLength;
    }

    private Call[] m_calls = new Call[256], m_last = new Call[256];
    private char[] m_chars = new char[1024], m_lastChars = new char[1024];
    private int m_count, m_lastCount = -1, m_charCount, m_lastCharCount;

    /// <summary>Starts recording a frame (the previous one is kept for comparing).</summary>
    public void Begin()
    {
        m_count = 0;
        m_charCount = 0;
    }

    /// <summary>Whether the frame recorded since <see cref="Begin"/> is the same as the one before it.</summary>
    public bool SameAsLast()
    {
        if (m_count != m_lastCount || m_charCount != m_lastCharCount) return false;
        if (!m_chars.AsSpan(0, m_charCount).SequenceEqual(m_lastChars.AsSpan(0, m_charCount))) return false;
        for (int i = 0; i < m_count; i++)
            if (!m_calls[i].Equals(m_last[i])) return false;
        return true;
    }

    /// <summary>Ends the frame: it becomes the one the next frame is compared with.</summary>
    public void End()
    {
        (m_calls, m_last) = (m_last, m_calls);
        (m_chars, m_lastChars) = (m_lastChars, m_chars);
        m_lastCount = m_count;
        m_lastCharCount = m_charCount;
    }

    /// <summary>Forgets the last frame, so the next one is drawn whatever it holds.</summary>
    public void Invalidate() => m_lastCount = -1;

    /// <summary>Draws the frame that <see cref="End"/> ended last into <paramref name="sink"/>.</summary>
    public void ReplayLast(IDrawSink sink)
    {
        for (int i = 0; i < m_lastCount; i++)
        {
            ref readonly var c = ref m_last[i];
            switch (c.Kind)
            {
                case Kind.Quad: sink.DrawQuad((Texture2D?)c.Ref, c.A, c.B, c.Colour); break;
                case Kind.Triangle: sink.DrawTriangle((Texture2D?)c.Ref, c.P0, c.P1, c.P2, c.P3, c.P4, c.P5, c.Colour); break;
                case Kind.Text: sink.DrawText((Font?)c.Ref, m_lastChars.AsSpan(c.TextStart, c.TextLength), c.P0, c.Size, c.Colour); break;
                case Kind.PushClip: sink.PushClip(c.A); break;
                case Kind.PopClip: sink.PopClip(); break;
                case Kind.Material: sink.SetMaterial((Material?)c.Ref); break;
            }
        }
    }

    private ref Call Add(Kind kind)
    {
        if (m_count == m_calls.Length) Array.Resize(ref m_calls, m_count * 2);
        ref var c = ref m_calls[m_count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    public void DrawQuad(Texture2D? texture, RectF rect, RectF uv, Color tint)
    {
        ref var c = ref Add(Kind.Quad);
        c.Ref = texture;
        c.Version = texture?.Version ?? 0;
        c.A = rect;
        c.B = uv;
        c.Colour = tint;
    }

    public void DrawTriangle(Texture2D? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint)
    {
        ref var t = ref Add(Kind.Triangle);
        t.Ref = texture;
        t.Version = texture?.Version ?? 0;
        (t.P0, t.P1, t.P2, t.P3, t.P4, t.P5) = (a, b, c, uvA, uvB, uvC);
        t.Colour = tint;
    }

    public void DrawText(Font? font, ReadOnlySpan<char> text, Vector2 position, float fontSize, Color colour)
    {
        if (m_charCount + text.Length > m_chars.Length) Array.Resize(ref m_chars, Math.Max(m_chars.Length * 2, m_charCount + text.Length));
        text.CopyTo(m_chars.AsSpan(m_charCount));
        ref var c = ref Add(Kind.Text);
        c.Ref = font;
        c.P0 = position;
        c.Size = fontSize;
        c.Colour = colour;
        c.TextStart = m_charCount;
        c.TextLength = text.Length;
        m_charCount += text.Length;
    }

    public void PushClip(RectF rect) => Add(Kind.PushClip).A = rect;

    public void PopClip() => Add(Kind.PopClip);

    public void SetMaterial(Material? material)
    {
        ref var c = ref Add(Kind.Material);
        c.Ref = material;
        // A material drawn grey or not depends on its shader, which may be swapped.
        c.Ref2 = material?.Shader;
    }
}
