/*
 * Times raising one event id through the bus, with and without a payload, against calling the same
 * ten delegates in a loop. Setup puts each delegate both in m_direct and on the bus, so the three
 * rows run the same bodies and add to the same m_sink.
 */
using BenchmarkDotNet.Attributes;
using Orvel;
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary>Raising one id with 10 listeners, against invoking the same 10 delegates directly.</summary>
[MemoryDiagnoser]
public class TriggerEventBenchmarks
{
    private Engine m_engine = null!;
    private EventMgr m_bus = null!;
    private readonly EventFunction[] m_direct = new EventFunction[10];
    private int m_sink;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        m_bus = CoreEntry.gEventMgr;
        for (int i = 0; i < m_direct.Length; i++)
        {
            // A copy per pass, so each closure adds its own k and not the loop variable's final
            // 10.
            int k = i;
            EventFunction f = (ge, p) => m_sink += k + (int)ge;
            m_direct[i] = f;
            m_bus.AddListener(GameEvent.GE_UI_OPEN, f);
        }
        m_engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark(Baseline = true)]
    public int InvokeTenDelegates()
    {
        var d = m_direct;
        for (int i = 0; i < d.Length; i++) d[i](GameEvent.GE_UI_OPEN, null);
        return m_sink;
    }

    [Benchmark]
    public int TriggerEvent()
    {
        m_bus.TriggerEvent(GameEvent.GE_UI_OPEN, null);
        return m_sink;
    }

    [Benchmark]
    public int TriggerEventWithPooledPayload()
    {
        // Fetching the payload inside the call puts its cost in this row; the difference from
        // TriggerEvent is the price of a payload.
        m_bus.TriggerEvent(GameEvent.GE_UI_OPEN, EventParameter.Get(1));
        return m_sink;
    }
}
