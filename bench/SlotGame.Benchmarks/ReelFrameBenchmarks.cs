using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvel;
using SlotGame.Logic;

namespace SlotGame.Benchmarks;

/// <summary>
/// A frame of the engine while the five reels of the slot screen turn: the reels' cells move and change pictures
/// under a canvas, and the engine runs its loop and UI. The baseline is an engine frame with the same tree still.
/// </summary>
[MemoryDiagnoser]
public class ReelFrameBenchmarks
{
    private Engine m_engine = null!;
    private ReelView[] m_reels = null!;

    [GlobalSetup]
    public void Setup()
    {
        var table = Paytable.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Paytable.txt")));
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        var sprites = new Sprite?[table.SymbolCount];
        for (int s = 0; s < sprites.Length; s++) sprites[s] = new Sprite(table.Names[s], new Texture2D(table.Names[s], 128, 128));
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var area = new SceneObject("Reels", typeof(RectTransform));
        area.Transform.SetParent(canvas.Transform, false);
        area.AddComponent<RectMask2D>();
        m_reels = new ReelView[Paytable.Reels];
        for (int r = 0; r < Paytable.Reels; r++)
        {
            var reel = new SceneObject("Reel" + r, typeof(RectTransform));
            reel.Transform.SetParent(area.Transform, false);
            ((RectTransform)reel.Transform).AnchoredPosition = new Vector2((r - 2) * 130, 0);
            for (int c = 0; c < 4; c++)
            {
                var cell = new SceneObject("Cell" + c, typeof(RectTransform));
                cell.Transform.SetParent(reel.Transform, false);
                cell.AddComponent<Image>();
            }
            m_reels[r] = new ReelView(reel.Transform, table.Strips[r], sprites, 128);
        }
        foreach (var reel in m_reels) reel.StartSpin();
        for (int i = 0; i < 120; i++) Frame(); // warm-up: every picture shown, every path taken
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark(Baseline = true)]
    public void StillFrame() => m_engine.Step(1.0 / 60);

    [Benchmark]
    public void SpinningFrame() => Frame();

    private void Frame()
    {
        foreach (var reel in m_reels) reel.Update(1f / 60);
        m_engine.Step(1.0 / 60);
    }
}
