/*
 * Measures the UI's drawing, hit testing and pointer handling on one fixed scene. Setup builds the
 * canvas, and Frame renders it into a sink that counts the draw calls instead of performing them.
 * The drawing benchmarks go through Frame and return the sink's total, while HitTest and
 * PointerFrame work on the engine directly. RelayoutFrame and PointerFrame share a frame counter
 * whose parity selects one of two inputs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvel;

namespace Orvel.Benchmarks;

/// <summary>
/// Lays out and draws a canvas of 2,000 images (a mix of simple, sliced and filled) and 200 texts headless into a
/// counting sink. Steady state should allocate nothing; "Relayout" resizes the render area every frame.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private sealed class CountingSink : IDrawSink
    {
        public int Quads, Texts, Clips, Triangles;
        public void DrawQuad(Texture2D? texture, RectF rect, RectF uv, Color tint) => Quads++;
        public void DrawText(Font? font, ReadOnlySpan<char> text, Vector2 position, float fontSize, Color colour) => Texts++;
        public void PushClip(RectF rect) => Clips++;
        /// <summary>
        /// Pops stay out of Total, so a clip region adds one call, not two.
        /// </summary>
        public void PopClip() { }
        public void DrawTriangle(Texture2D? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint) => Triangles++;
        public int Total => Quads + Texts + Clips + Triangles;
        public void Reset() => Quads = Texts = Clips = Triangles = 0;
    }

    private Engine m_engine = null!;
    private readonly CountingSink m_sink = new();
    private static readonly Vector2 Size = new(1280, 720);
    private static readonly Vector2 OtherSize = new(1920, 1080);
    /// <summary>
    /// Only the lowest bit matters: it flips on each use, so consecutive calls get different
    /// inputs.
    /// </summary>
    private int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        var tex = new Texture2D("atlas", 256, 256);
        var plain = new Sprite("plain", tex, new RectF(0, 0, 64, 64));
        var framed = new Sprite("framed", tex, new RectF(64, 0, 64, 64), border: new Vector4(8, 8, 8, 8));

        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = UiScaleMode.ScaleWithScreenSize;
        // The same as Size. OtherSize is 1.5 times this on both axes, so the change of area keeps
        // the aspect ratio.
        scaler.ReferenceResolution = new Vector2(1280, 720);
        canvasObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        // 20 panels of 100 images and 10 texts each.
        for (int p = 0; p < 20; p++)
        {
            var panel = new SceneObject($"Panel{p}").AddComponent<RectTransform>();
            panel.SetParent(canvas.Transform, false);
            // Anchors from corner to corner with a zero size delta make the panel fill its parent,
            // so a new canvas size reaches every panel.
            panel.AnchorMin = Vector2.Zero;
            panel.AnchorMax = Vector2.One;
            panel.SizeDelta = Vector2.Zero;
            for (int i = 0; i < 100; i++)
            {
                var go = new SceneObject($"Image{i}");
                var img = go.AddComponent<Image>();
                var rt = img.RectTransform;
                rt.SetParent(panel, false);
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
                rt.Pivot = new Vector2(0, 1);
                rt.SizeDelta = new Vector2(40, 30);
                // A grid of ten columns and ten rows, shifted per panel so that the panels overlap
                // without coinciding. For i = 23 and p = 2, x is 3 * 50 + 26 = 176 and y is -(2 *
                // 40) - 14 = -94; y is negative because the anchor is at the top.
                rt.AnchoredPosition = new Vector2(i % 10 * 50 + p * 13, -(i / 10 * 40) - p * 7);
                img.Sprite = i % 5 == 0 ? framed : plain;
                // Of every five images the first is sliced, the second filled, and the other three
                // keep the default type: 20, 20 and 60 per panel, or 400, 400 and 1,200 in all.
                if (i % 5 == 0) img.Type = ImageType.Sliced;
                else if (i % 5 == 1) { img.Type = ImageType.Filled; img.FillMethod = FillMethod.Horizontal; img.FillAmount = 0.6f; }
            }
            for (int i = 0; i < 10; i++)
            {
                var go = new SceneObject($"Text{i}");
                var text = go.AddComponent<Text>();
                var rt = text.RectTransform;
                rt.SetParent(panel, false);
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
                rt.Pivot = new Vector2(0, 1);
                rt.SizeDelta = new Vector2(300, 40);
                rt.AnchoredPosition = new Vector2(600, -i * 45 - p * 3);
                text.FontSize = 16;
                // Even lines carry colour tags and odd ones Chinese text, 100 of each over the 20
                // panels, so both tag handling and non-Latin text are in the measurement.
                text.Value = i % 2 == 0 ? $"Panel {p} line {i}: <color=#ffcc00>gold</color> and <color=red>red</color> words wrap" : $"资源更新中... {p}-{i}";
            }
        }
        // The first frame takes the initial layout, so the counts printed below come from a
        // repeated frame.
        Frame(Size);
        m_sink.Reset();
        Frame(Size);
        Console.WriteLine($"// Draw calls per frame: {m_sink.Total} (quads {m_sink.Quads}, texts {m_sink.Texts}, triangles {m_sink.Triangles}, clips {m_sink.Clips})");
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    private void Frame(Vector2 size)
    {
        // Clearing the counters here makes Total the count for one frame and not a running sum.
        m_sink.Reset();
        UiRenderer.Render(m_engine, m_sink, FixedTextMeasurer.Instance, size);
    }

    /// <summary>The same UI every frame: layout and text caches hold.</summary>
    [Benchmark]
    public int SteadyFrame()
    {
        Frame(Size);
        return m_sink.Total;
    }

    /// <summary>The render area changes every frame: every rectangle and text is laid out again.</summary>
    [Benchmark]
    public int RelayoutFrame()
    {
        // Starts with OtherSize because Setup ended on Size, so even the first call sees a changed
        // area.
        Frame((m_frame++ & 1) == 0 ? OtherSize : Size);
        return m_sink.Total;
    }

    /// <summary>One pointer hit test through the same canvas.</summary>
    [Benchmark]
    public bool HitTest() => m_engine.Ui.Raycast(new Vector2(400, 300)).IsValid;

    /// <summary>A whole engine frame in which the event system follows a moving pointer (enter and exit events, no drawing).</summary>
    [Benchmark]
    public int PointerFrame()
    {
        var input = m_engine.Input;
        input.BeginFrame();
        // Jumps between two far corners, so the pointer has moved in each measured step and what
        // lies under it can change.
        input.PointerPosition = (m_frame++ & 1) == 0 ? new Vector2(20, 20) : new Vector2(1000, 700);
        m_engine.Step();
        return m_engine.TimeState.FrameCount;
    }
}
