/*
 * Times 10,000 listener registrations on a new event bus against adding the same delegates to a
 * list. Setup builds the delegates once, so both rows work on the same input and neither pays for
 * creating closures.
 */
using BenchmarkDotNet.Attributes;
using Orvel;
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary>Registering 10,000 listeners on one id of a fresh bus, against adding them to a list.</summary>
[MemoryDiagnoser]
public class ListenerRegistrationBenchmarks
{
    public const int Count = 10_000;

    private Engine m_engine = null!;
    private readonly EventFunction[] m_listeners = new EventFunction[Count];
    private int m_sink;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        for (int i = 0; i < Count; i++)
        {
            // The copy gives each lambda a value of its own; capturing i would make them share one
            // variable that ends at 10,000.
            int k = i;
            m_listeners[i] = (ge, p) => m_sink += k;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark(Baseline = true)]
    public int AddToList()
    {
        var list = new List<EventFunction>();
        foreach (var l in m_listeners) list.Add(l);
        return list.Count;
    }

    [Benchmark]
    public int AddListener()
    {
        var go = new SceneObject("bus");
        var bus = go.AddComponent<EventMgr>();
        foreach (var l in m_listeners) bus.AddListener(GameEvent.GE_UI_OPEN, l);
        int n = bus.ListenerCount((int)GameEvent.GE_UI_OPEN);
        // Destroying the bus object on each call keeps buses from piling up over the run; the
        // count has to be read first.
        EngineObject.DestroyImmediate(go);
        return n;
    }
}
