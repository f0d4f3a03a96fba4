using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>
/// One engine frame of a 10,000-item recycling list scrolled by a few rows a frame (items leave and enter the view
/// every frame), against the same frame with the list standing still. After warm-up the scrolling frame should
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RecyclingListBenchmarks
{
    public sealed class Cell : Behaviour
    {
        public int Index;
        public void ScrollCellIndex(int index) => Index = index;
    }

    private Engine m_engine = null!;
    private RecyclingListView m_list = null!;
    private RectTransform m_content = null!;
    private float m_offset;

    private static ScrollRect NewScrollView(string name)
    {
        var canvasObject = new SceneObject(name);
        canvasObject.AddComponent<Canvas>();
        var view = new SceneObject("scroll").AddComponent<RectTransform>();
        view.SetParent(canvasObject.Transform, false);
        view.SizeDelta = new Vector2(400, 600);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = new SceneObject("content").AddComponent<RectTransform>();
        content.SetParent(view, false);
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }

    private static SceneObject Row()
    {
        var row = SceneObject.CreateTemplate("row");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 48);
        row.AddComponent<RecyclingItem>().Padding = 2;
        row.AddComponent<Image>();
        row.AddComponent<Cell>();
        return row;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        var scroll = NewScrollView("list");
        m_list = scroll.SceneObject.AddComponent<RecyclingListView>();
        m_list.ItemTemplates.Add(Row().GetComponent<RecyclingItem>()!);
        m_list.InitListView(10_000, static (v, i) => v.NewListViewItem("row"));
        m_content = scroll.Content!;
        for (int i = 0; i < 200; i++) ScrollFrame();
        m_offset = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    /// <summary>The same frame with the list still (nothing to recycle).</summary>
    [Benchmark(Baseline = true)]
    public void StillFrame() => m_engine.Step();

    /// <summary>The list moves by 2.6 rows: about three rows recycled and three shown, each told its index.</summary>
    [Benchmark]
    public int ScrollFrame()
    {
        m_offset += 130;
        if (m_offset > 10_000 * 50 - 600) m_offset = 0;
        m_content.AnchoredPosition = new Vector2(0, m_offset);
        m_engine.Step();
        return m_list.FirstShownIndex;
    }
}
