using BenchmarkDotNet.Attributes;
using Orvel;
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary>
/// A pooled effect by resource path (<see cref="GameObjPoolMgr.Instantiate"/> then <see cref="GameObjPoolMgr.Destroy"/>)
/// against copying and destroying the same loaded template. Both rows run an engine frame every 1,024 calls. After
/// warm-up the pooled round trip should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GameObjPoolBenchmarks
{
    private const string EffectPath = "Effects/Spark";
    private BenchContent m_content = null!;
    private Engine m_engine = null!;
    private GameObjPoolMgr m_pools = null!;
    private SceneObject m_template = null!;
    private int m_calls;

    [GlobalSetup]
    public void Setup()
    {
        m_content = new BenchContent();
        m_content.Prefab(EffectPath);
        m_content.Build();
        (m_engine, _) = m_content.Start();
        m_template = CoreEntry.gResLoader.LoadResource(EffectPath) ?? throw new InvalidOperationException("the template did not load");
        m_pools = CoreEntry.gGameObjPoolMgr;
        m_engine.Step();
        InstantiateAndDestroyPooled();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine.Dispose();
        m_content.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroyTemplate()
    {
        var copy = EngineObject.Instantiate(m_template);
        EngineObject.DestroyImmediate(copy);
        if ((++m_calls & 1023) == 0) m_engine.Step();
    }

    [Benchmark]
    public void InstantiateAndDestroyPooled()
    {
        var go = m_pools.Instantiate(EffectPath);
        m_pools.Destroy(go);
        if ((++m_calls & 1023) == 0) m_engine.Step();
    }
}
