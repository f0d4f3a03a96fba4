/*
 * Records UI drawing as comparable data and builds small UI trees for tests to draw and hit. The
 * sink appends each call to one ordered list of strings, so a test can check draw order by index
 * or by comparing the whole list. Each builder creates a scene object, adds its components and
 * returns the one a test works with, whose Transform can parent the next item.
 */
using System.Numerics;
using Orvel;

namespace Orvel.Tests;

/// <summary>A sink that records every call as a line of text and keeps the quads for inspection.</summary>
internal sealed class RecordingSink : IDrawSink
{
    public readonly List<string> Calls = new();
    public readonly List<(Texture2D? Tex, RectF Rect, RectF Uv, Color Tint)> Quads = new();
    public readonly List<(string Text, Vector2 Pos, float Size, Color Colour)> Texts = new();
    public int Triangles;

    public void DrawQuad(Texture2D? texture, RectF rect, RectF uv, Color tint)
    {
        Quads.Add((texture, rect, uv, tint));
        // The line leaves out uv and tint, which are kept in Quads alone. The 0.## format rounds
        // to two decimals and drops trailing zeros, so 65.004 prints as 65.
        Calls.Add($"quad {texture?.Name ?? "-"} {rect.X:0.##},{rect.Y:0.##} {rect.Width:0.##}x{rect.Height:0.##}");
    }

    public void DrawText(Font? font, ReadOnlySpan<char> text, Vector2 position, float fontSize, Color colour)
    {
        // A span cannot be stored in a list, so the characters are copied into a string here.
        Texts.Add((text.ToString(), position, fontSize, colour));
        Calls.Add($"text '{text}' {position.X:0.##},{position.Y:0.##} {fontSize:0.##}");
    }

    public void PushClip(RectF rect) => Calls.Add($"clip {rect.X:0.##},{rect.Y:0.##} {rect.Width:0.##}x{rect.Height:0.##}");
    public void PopClip() => Calls.Add("unclip");

    public void DrawTriangle(Texture2D? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint)
    {
        Triangles++;
        Calls.Add($"tri {a.X:0.##},{a.Y:0.##} {b.X:0.##},{b.Y:0.##} {c.X:0.##},{c.Y:0.##}");
    }

    public void SetMaterial(Material? material) => Calls.Add($"material {material?.Name ?? "-"}");

    public void Clear() { Calls.Clear(); Quads.Clear(); Texts.Clear(); Triangles = 0; }
}

/// <summary>Small builders for UI trees.</summary>
internal static class Ui
{
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, RenderMode mode = RenderMode.ScreenSpaceOverlay, Camera? camera = null)
    {
        var go = new SceneObject(name);
        var c = go.AddComponent<Canvas>();
        c.RenderMode = mode;
        c.WorldCamera = camera;
        c.SortingOrder = sortOrder;
        // Hit tests reach a canvas through its raycaster; with it disabled, the canvas's graphics
        // are skipped.
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>An image of the given size whose top-left corner is at (x, y) pixels from the parent's top-left.</summary>
    public static Image Image(string name, Transform parent, float x, float y, float w, float h)
    {
        // Anchor and pivot both sit at the top-left corner, where y grows upwards, so y is
        // negated: 50 pixels down becomes an anchored y of -50.
        var rt = Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        return rt.SceneObject.AddComponent<Image>();
    }

    public static Text Text(string name, Transform parent, float x, float y, float w, float h, string value)
    {
        var rt = Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = value;
        return t;
    }
}
