using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>
/// One frame's step of 1,000 running float tweens, against 1,000 direct setter calls doing the same easing math.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmarks
{
    public const int Count = 1_000;

    private sealed class Holder
    {
        public float Value;
    }

    private Engine m_engine = null!;
    private Engine m_emptyEngine = null!;
    private Holder[] m_holders = null!;
    private Action<float>[] m_setters = null!;
    private float m_elapsed;

    [GlobalSetup]
    public void Setup()
    {
        m_emptyEngine = new Engine();
        m_emptyEngine.Log.WriteToConsole = false;
        m_emptyEngine.StepFrames(2);
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        m_holders = new Holder[Count];
        m_setters = new Action<float>[Count];
        for (int i = 0; i < Count; i++)
        {
            var h = m_holders[i] = new Holder();
            m_setters[i] = v => h.Value = v;
            // Long enough never to finish during the run.
            m_engine.Tweens.To(() => h.Value, m_setters[i], 100, 1e9f).SetEase(Ease.InOutSine);
        }
        m_engine.StepFrames(2); // start values read
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine.Dispose();
        m_emptyEngine.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DirectSetterCalls()
    {
        m_elapsed += 1f / 60f;
        var setters = m_setters;
        for (int i = 0; i < setters.Length; i++)
        {
            float eased = Easing.Evaluate(Ease.InOutSine, (m_elapsed + i) / 1e9f);
            setters[i](0 + (100 - 0) * eased);
        }
    }

    [Benchmark]
    public void TweenStep() => m_engine.Tweens.Step();

    /// <summary>A whole frame with the tweens in it.</summary>
    [Benchmark]
    public void EngineFrameWithTweens() => m_engine.Step();

    /// <summary>A frame with no tweens: the fixed cost of a frame, for comparison.</summary>
    [Benchmark]
    public void EmptyEngineFrame() => m_emptyEngine.Step();
}
