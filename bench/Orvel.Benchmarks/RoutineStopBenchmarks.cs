using System.Collections;
using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>
/// Stopping routines on a behaviour that hosts 100: one by its enumerator and then all of them, against starting
/// the same routines and letting them end on their own.
/// </summary>
[MemoryDiagnoser]
public class RoutineStopBenchmarks
{
    public const int Count = 100;

    public sealed class Host : Behaviour { }

    private Engine m_engine = null!;
    private Host m_host = null!;
    private IEnumerator[] m_iters = null!;

    /// <summary>A reusable routine that waits one frame each time it is started.</summary>
    private sealed class OneFrame : IEnumerator
    {
        private int m_state;
        public object? Current => null;
        public bool MoveNext() => m_state++ == 0;
        public void Reset() => m_state = 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        m_host = new SceneObject("host").AddComponent<Host>();
        m_iters = new IEnumerator[Count];
        for (int i = 0; i < Count; i++) m_iters[i] = new OneFrame();
        m_engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    private void StartAll()
    {
        foreach (var it in m_iters)
        {
            it.Reset();
            m_host.StartRoutine(it);
        }
    }

    [Benchmark(Baseline = true)]
    public int RunToEnd()
    {
        StartAll();
        m_engine.Step();
        return m_engine.RoutineCount;
    }

    [Benchmark]
    public int StopByEnumeratorThenAll()
    {
        StartAll();
        m_host.StopRoutine(m_iters[Count / 2]);
        m_host.StopAllRoutines();
        m_engine.Step();
        return m_engine.RoutineCount;
    }
}
