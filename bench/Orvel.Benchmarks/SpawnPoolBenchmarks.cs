using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>
/// Handing out and returning a pooled effect (an object with two children and a few behaviours) against copying
/// and destroying the same template. After warm-up the pooled round trip should allocate nothing. Both rows run an
/// engine frame every 1,024 calls, as a game would, so the engine's lists of enabled behaviours are compacted.
/// </summary>
[MemoryDiagnoser]
public class SpawnPoolBenchmarks
{
    public sealed class Fade : Behaviour
    {
        public float Duration = 0.5f;
        public Transform? Target;
        protected override void OnEnable() { }
        protected override void Update() { }
    }

    public sealed class Tag : Behaviour
    {
        public string Label = "fx";
    }

    private Engine m_engine = null!;
    private SceneObject m_template = null!;
    private SpawnPool m_pool = null!;
    private int m_calls;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        m_template = SceneObject.CreateTemplate("Spark");
        for (int i = 0; i < 2; i++)
        {
            var child = SceneObject.CreateTemplate("part" + i);
            child.Transform.SetParent(m_template.Transform, false);
            child.AddComponent<Fade>().Target = m_template.Transform;
        }
        m_template.AddComponent<Fade>();
        m_template.AddComponent<Tag>();
        m_pool = new SceneObject("GameObjPool").AddComponent<SpawnPool>();
        m_pool.CreatePrefabPool(new PrefabPool(m_template.Transform) { PreloadAmount = 1, LimitInstances = true, LimitAmount = 1500 }, "Effects/Spark");
        SpawnAndDespawn(); // the first spawn wakes the preloaded copy
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        var copy = EngineObject.Instantiate(m_template);
        EngineObject.DestroyImmediate(copy);
        if ((++m_calls & 1023) == 0) m_engine.Step();
    }

    [Benchmark]
    public void SpawnAndDespawn()
    {
        var t = m_pool.Spawn("Effects/Spark");
        m_pool.Despawn(t);
        if ((++m_calls & 1023) == 0) m_engine.Step();
    }
}
