using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>One frame of 10,000 behaviours with an empty every-frame callback, against a plain loop of virtual calls.</summary>
[MemoryDiagnoser]
public class BehaviourFrameBenchmarks
{
    public const int Count = 10_000;

    public sealed class EmptyUpdate : Behaviour
    {
        protected override void Update() { }
    }

    public abstract class PlainBase
    {
        public abstract void Update();
    }

    public sealed class Plain : PlainBase
    {
        public override void Update() { }
    }

    private Engine m_engine = null!;
    private Engine m_emptyEngine = null!;
    private PlainBase[] m_plain = null!;
    private Behaviour[] m_behaviours = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_emptyEngine = new Engine();
        m_emptyEngine.Log.WriteToConsole = false;
        m_emptyEngine.StepFrames(2);
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        m_behaviours = new Behaviour[Count];
        for (int i = 0; i < Count; i++) m_behaviours[i] = new SceneObject("b" + i).AddComponent<EmptyUpdate>();
        m_engine.StepFrames(2); // first-frame callbacks out of the way
        m_plain = new PlainBase[Count];
        for (int i = 0; i < Count; i++) m_plain[i] = new Plain();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine.Dispose();
        m_emptyEngine.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualCalls()
    {
        var items = m_plain;
        for (int i = 0; i < items.Length; i++) items[i].Update();
    }

    /// <summary>The same virtual call on the engine's own behaviours: shows what their spread in memory costs.</summary>
    [Benchmark]
    public void DirectCallsOnTheSameBehaviours()
    {
        var items = m_behaviours;
        for (int i = 0; i < items.Length; i++) items[i].CallUpdate();
    }

    [Benchmark]
    public void EngineFrame() => m_engine.Step();

    /// <summary>A frame of an engine with nothing in it: the fixed cost of a frame.</summary>
    [Benchmark]
    public void EmptyEngineFrame() => m_emptyEngine.Step();
}
