using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>
/// n behaviours each ask for a delayed call, then each asks whether it is pending and cancels it, then a frame runs;
/// at n and 4n the time per behaviour should stay the same.
/// </summary>
[MemoryDiagnoser]
public class DelayedCallCancelBenchmarks
{
    [Params(1_000, 4_000)]
    public int N;

    public sealed class Ticker : Behaviour
    {
        public int Ticks;
        public void Tick() => Ticks++;
    }

    private Engine m_engine = null!;
    private Ticker[] m_tickers = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        m_tickers = new Ticker[N];
        for (int i = 0; i < N; i++) m_tickers[i] = new SceneObject("t" + i).AddComponent<Ticker>();
        m_engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark]
    public int InvokeAskAndCancel()
    {
        foreach (var t in m_tickers) t.Invoke(nameof(Ticker.Tick), 10f);
        int pending = 0;
        foreach (var t in m_tickers)
        {
            if (t.IsInvoking(nameof(Ticker.Tick))) pending++;
            t.CancelInvoke(nameof(Ticker.Tick));
        }
        m_engine.Step();
        return pending;
    }
}
