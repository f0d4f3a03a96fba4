/*
 * Measures an engine step while 100 hosts run 100 endless routines each. Setup starts them and
 * steps twice, which keeps the cost of starting out of the measurement, and the endless loop keeps
 * the load the same from call to call.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>One frame of 10,000 routines that each resume every frame, in steady state.</summary>
[MemoryDiagnoser]
public class RoutineFrameBenchmarks
{
    public sealed class Host : Behaviour { }

    private Engine m_engine = null!;

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        for (int h = 0; h < 100; h++)
        {
            var host = new SceneObject("host" + h).AddComponent<Host>();
            for (int i = 0; i < 100; i++) host.StartRoutine(Forever());
        }
        m_engine.StepFrames(2);
        // Stops the run if the count is off, since the timing would then describe another load.
        if (m_engine.RoutineCount != 10_000) throw new InvalidOperationException($"{m_engine.RoutineCount} routines");
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark]
    public void Frame() => m_engine.Step();
}
