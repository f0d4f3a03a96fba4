/*
 * Compares two ways of removing tweens from an engine. Both benchmarks call MakeTweens, remove
 * what it made and step the engine once before reading the remaining count, so creation and the
 * frame step are part of both timings. Setup has to run first, since the engine, the targets and
 * the two delegates come from it.
 */
using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>
/// Two tweens on each of N objects, then each object's tweens killed by target and the frame stepped, against the
/// same tweens killed all at once.
/// </summary>
[MemoryDiagnoser]
public class TweenKillBenchmarks
{
    [Params(1_000, 4_000)]
    public int N;

    private Engine m_engine = null!;
    private SceneObject[] m_targets = null!;
    private float m_value;
    private Func<float> m_getter = null!;
    private Action<float> m_setter = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        m_targets = new SceneObject[N];
        for (int i = 0; i < N; i++) m_targets[i] = new SceneObject("t" + i);
        // Made once here and shared by all the tweens, so that the measured code does not allocate
        // delegates.
        m_getter = () => m_value;
        m_setter = v => m_value = v;
        m_engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    private void MakeTweens()
    {
        var tweens = m_engine.Tweens;
        // Goes through the whole target list twice, so one target's two tweens are created N
        // apart: with N = 1,000, target 0 gets the 1st and the 1,001st.
        for (int k = 0; k < 2; k++)
            for (int i = 0; i < m_targets.Length; i++) tweens.To(m_getter, m_setter, 1, 10).SetTarget(m_targets[i]);
    }

    [Benchmark(Baseline = true)]
    public int KillAll()
    {
        MakeTweens();
        m_engine.Tweens.KillAll();
        m_engine.Step();
        return m_engine.Tweens.Count;
    }

    [Benchmark]
    public int KillByTarget()
    {
        MakeTweens();
        var tweens = m_engine.Tweens;
        int n = 0;
        for (int i = 0; i < m_targets.Length; i++) n += tweens.Kill(m_targets[i]);
        m_engine.Step();
        return n + tweens.Count;
    }
}
