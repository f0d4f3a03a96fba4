using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>
/// n instances handed out by a pool and returned oldest first (as timed effects expire), after warm-up so no copy
/// is made; at n and 4n the time per instance should stay the same.
/// </summary>
[MemoryDiagnoser]
public class SpawnPoolChurnBenchmarks
{
    [Params(1_000, 4_000)]
    public int N;

    private Engine m_engine = null!;
    private SpawnPool m_pool = null!;
    private Transform[] m_spawned = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        var template = SceneObject.CreateTemplate("Coin");
        m_pool = new SceneObject("GameObjPool").AddComponent<SpawnPool>();
        m_pool.CreatePrefabPool(new PrefabPool(template.Transform) { PreloadAmount = N }, "Coin");
        m_spawned = new Transform[N];
        SpawnAllReturnOldestFirst();
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark]
    public void SpawnAllReturnOldestFirst()
    {
        for (int i = 0; i < m_spawned.Length; i++) m_spawned[i] = m_pool.Spawn("Coin")!;
        for (int i = 0; i < m_spawned.Length; i++) m_pool.Despawn(m_spawned[i]);
        m_engine.Step();
    }
}
