using System.Numerics;

namespace Orvel.Raylib.Tests;

/// <summary>The recorder behind skipping unchanged frames: what counts as the same frame, and a faithful replay.</summary>
public sealed class DrawRecorderTests
{
    private sealed class Lines : IDrawSink
    {
        public readonly List<string> Calls = new();
        public void DrawQuad(Texture2D? texture, RectF rect, RectF uv, Color tint) => Calls.Add($"quad {texture?.Name} {rect} {uv} {tint}");
        public void DrawText(Font? font, ReadOnlySpan<char> text, Vector2 position, float fontSize, Color colour) => Calls.Add($"text {font?.Name} {text} {position} {fontSize}");
        public void PushClip(RectF rect) => Calls.Add($"clip {rect}");
        public void PopClip() => Calls.Add("unclip");
        public void DrawTriangle(Texture2D? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint) => Calls.Add($"tri {a} {b} {c}");
        public void SetMaterial(Material? material) => Calls.Add($"material {material?.Name}");
    }

    [Fact]
    public void A_frame_is_the_same_only_when_every_call_texture_version_and_text_is()
    {
        var texture = new Texture2D("t", 2, 2);
        var font = new Font("f");
        var grey = new Material("grey", new Shader("UI-Grey"));
        string label = "余额 100";
        void Frame(IDrawSink s)
        {
            s.PushClip(new RectF(0, 0, 100, 50));
            s.DrawQuad(texture, new RectF(1, 2, 3, 4), new RectF(0, 0, 1, 1), Color.White);
            s.SetMaterial(grey);
            s.DrawTriangle(null, Vector2.Zero, Vector2.One, Vector2.UnitX, Vector2.Zero, Vector2.One, Vector2.UnitX, Color.White);
            s.SetMaterial(null);
            s.DrawText(font, label, new Vector2(5, 6), 20, Color.White);
            s.PopClip();
        }
        var rec = new DrawRecorder();
        bool Next()
        {
            rec.Begin();
            Frame(rec);
            bool same = rec.SameAsLast();
            rec.End();
            return same;
        }

        Assert.False(Next()); // nothing to compare with yet
        Assert.True(Next());
        label = "余额 120";
        Assert.False(Next());
        Assert.True(Next());
        texture.SetPixels(new Color32[4]);
        Assert.False(Next());
        grey.Shader = new Shader("UI-Default");
        Assert.False(Next());
        Assert.True(Next());
        rec.Invalidate();
        Assert.False(Next());

        var direct = new Lines();
        Frame(direct);
        var replayed = new Lines();
        rec.ReplayLast(replayed);
        Assert.Equal(direct.Calls, replayed.Calls);
    }
}
