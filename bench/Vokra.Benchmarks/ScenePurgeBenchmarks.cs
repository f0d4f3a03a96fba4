/*
 * Times the event bus's scene-load purge plus registering the dropped listeners again, against
 * removing and adding delegates in lists. Setup keeps the listeners marked for removal in
 * m_dropped. A timed call raises GE_BEFORE_LOADSCENE and then adds those back, so the bus holds
 * the same number of listeners before each call.
 */
using BenchmarkDotNet.Attributes;
using Orvel;
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary>
/// The scene-load purge on a bus with 10 ids of 10 listeners each (half of them dropped by the purge) among 874 ids,
/// the dropped ones registered again each time; against emptying and refilling lists of the same delegates.
/// </summary>
[MemoryDiagnoser]
public class ScenePurgeBenchmarks
{
    private Engine m_engine = null!;
    private EventMgr m_bus = null!;
    private readonly EventFunction[][] m_dropped = new EventFunction[10][];
    private readonly List<EventFunction>[] m_lists = new List<EventFunction>[10];
    private int m_sink;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        m_bus = CoreEntry.gEventMgr;
        m_bus.AddListener(GameEvent.GE_BEFORE_LOADSCENE, (ge, p) => m_sink++, removeOnLoadScene: false);
        for (int id = 0; id < 10; id++)
        {
            m_dropped[id] = new EventFunction[5];
            m_lists[id] = new List<EventFunction>(10);
            for (int i = 0; i < 10; i++)
            {
                int k = i;
                EventFunction f = (ge, p) => m_sink += k;
                // Even i is dropped on scene load and odd i stays; i = 4 lands in
                // m_dropped[id][2].
                m_bus.AddListener((GameEvent)(100 + id), f, removeOnLoadScene: i % 2 == 0);
                if (i % 2 == 0) m_dropped[id][i / 2] = f;
                m_lists[id].Add(f);
            }
        }
        m_engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark(Baseline = true)]
    public int RefillLists()
    {
        for (int id = 0; id < 10; id++)
        {
            var list = m_lists[id];
            // Cutting five and appending five keeps the length at 10; which delegates sit in the
            // first half does not matter.
            list.RemoveRange(5, 5);
            list.AddRange(m_dropped[id]);
        }
        return m_lists[0].Count;
    }

    [Benchmark]
    public int PurgeAndRegisterAgain()
    {
        m_bus.TriggerEvent(GameEvent.GE_BEFORE_LOADSCENE, null);
        // Relies on removeOnLoadScene defaulting to true. With false these listeners would survive
        // the next purge, and each call would add five more per id.
        for (int id = 0; id < 10; id++)
            foreach (var f in m_dropped[id]) m_bus.AddListener((GameEvent)(100 + id), f);
        return m_bus.ListenerCount(100);
    }
}
