/*
 * Compares ending 10,000 short routines on one behaviour with ending them across 100. Both
 * benchmarks start the same number of routines, step the engine once and return its routine count,
 * so starting them is measured too and only the number per host differs.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>10,000 routines that end after one frame, all on one behaviour, against the same spread over 100 behaviours.</summary>
[MemoryDiagnoser]
public class RoutineRemovalBenchmarks
{
    public const int Count = 10_000;

    public sealed class Host : Behaviour { }

    private Engine m_engine = null!;
    private Host[] m_hosts = null!;

    /// <summary>
    /// Yields once and finishes when resumed, so each measured call needs new enumerators.
    /// </summary>
    private static IEnumerator OneFrame()
    {
        yield return null;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        m_hosts = new Host[100];
        for (int i = 0; i < m_hosts.Length; i++) m_hosts[i] = new SceneObject("host" + i).AddComponent<Host>();
        m_engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark(Baseline = true)]
    public int SpreadOver100Hosts()
    {
        // The remainder deals routines out in turn: 0, 100 and 200 go to host 0, which gives each
        // host 100.
        for (int i = 0; i < Count; i++) m_hosts[i % m_hosts.Length].StartRoutine(OneFrame());
        m_engine.Step();
        return m_engine.RoutineCount;
    }

    [Benchmark]
    public int OnOneHost()
    {
        var host = m_hosts[0];
        for (int i = 0; i < Count; i++) host.StartRoutine(OneFrame());
        m_engine.Step();
        return m_engine.RoutineCount;
    }
}
