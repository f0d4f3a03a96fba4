using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>
/// 10,000 objects destroyed in two waves after a delay, the first wave's entries interleaved with the second's,
/// against the same objects destroyed without a delay over the same two frames.
/// </summary>
[MemoryDiagnoser]
public class TimedDestroyBenchmarks
{
    public const int PerWave = 5_000;

    private Engine m_engine = null!;
    private readonly SceneObject[] m_objects = new SceneObject[2 * PerWave];

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    private void Make()
    {
        for (int i = 0; i < m_objects.Length; i++) m_objects[i] = new SceneObject("o");
    }

    [Benchmark(Baseline = true)]
    public void DestroyAtFrameEnd()
    {
        Make();
        for (int i = 0; i < m_objects.Length; i += 2) EngineObject.Destroy(m_objects[i]);
        m_engine.Step(0.015);
        for (int i = 1; i < m_objects.Length; i += 2) EngineObject.Destroy(m_objects[i]);
        m_engine.Step(0.01);
    }

    [Benchmark]
    public void DestroyAfterDelay()
    {
        Make();
        for (int i = 0; i < m_objects.Length; i++) EngineObject.Destroy(m_objects[i], i % 2 == 0 ? 0.01f : 0.02f);
        m_engine.Step(0.015);
        m_engine.Step(0.01);
    }
}
