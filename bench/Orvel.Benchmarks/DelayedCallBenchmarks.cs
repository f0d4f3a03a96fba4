/*
 * Compares 1,000 repeating delayed calls with direct calls to the same method. Two engines hold
 * 1,000 tickers each, and only the second has delayed calls registered. The baseline steps the
 * first engine and then calls its tickers directly, so both rows include the cost of a frame with
 * that many behaviours.
 */
using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>A frame of 1,000 behaviours with a delayed call repeating every frame, against calling the method directly.</summary>
[MemoryDiagnoser]
public class DelayedCallBenchmarks
{
    public const int Count = 1_000;

    public sealed class Ticker : Behaviour
    {
        public int Ticks;
        public void Tick() => Ticks++;
    }

    private Engine m_engine = null!;
    private Engine m_emptyEngine = null!;
    private Ticker[] m_tickers = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_emptyEngine = new Engine();
        m_emptyEngine.Log.WriteToConsole = false;
        m_tickers = new Ticker[Count];
        // These tickers must be created before the second engine exists, since SceneObject is
        // given no engine.
        for (int i = 0; i < Count; i++) m_tickers[i] = new SceneObject("t" + i).AddComponent<Ticker>();
        m_emptyEngine.StepFrames(2);
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        for (int i = 0; i < Count; i++)
        {
            var t = new SceneObject("t" + i).AddComponent<Ticker>();
            // The short interval keeps the call due in each frame as long as a frame advances time
            // by at least 0.001.
            t.InvokeRepeating(nameof(Ticker.Tick), 0, 0.001f);
        }
        m_engine.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine.Dispose();
        m_emptyEngine.Dispose();
    }

    /// <summary>An engine frame that, besides its fixed cost, calls the 1,000 methods directly.</summary>
    [Benchmark(Baseline = true)]
    public void FrameWithDirectCalls()
    {
        m_emptyEngine.Step();
        foreach (var t in m_tickers) t.Tick();
    }

    [Benchmark]
    public void FrameWithDelayedCalls() => m_engine.Step();
}
