using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using System.Runtime.CompilerServices;

namespace Orvel.Benchmarks;

/// <summary>
/// One frame of 10,000 behaviours against a plain loop of virtual calls doing the same work. Four groups, each with
/// its own baseline: callbacks of one type that cannot be inlined ("NotInlined"); callbacks that count in a field of
/// their behaviour ("Counting"); and callbacks of ten types that cannot be inlined, in blocks of 100
/// ("MixedInBlocks") and fully interleaved ("MixedInterleaved"). An empty body that could be inlined would let the
/// engine's walk of one type skip the call altogether while the plain loop still calls through each object, so no
/// row measures an empty body.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BehaviourFrameBenchmarks
{
    public const int Count = 10_000;
    /// <summary>
    /// Must equal the length of both mixed factory tables, because the index functions return
    /// values from 0 to Kinds - 1.
    /// </summary>
    public const int Kinds = 10;
    public const int Block = 100;

    /// <summary>A callback that does nothing but cannot be inlined, so every walk makes the call.</summary>
    public sealed class CalledUpdate : Behaviour
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        protected override void Update() { }
    }

    public sealed class CountingUpdate : Behaviour
    {
        /// <summary>
        /// Writing a field makes each callback touch its own object's memory, which an empty
        /// callback need not do.
        /// </summary>
        public int Frames;
        protected override void Update() => Frames++;
    }

    public sealed class M0 : Behaviour { [MethodImpl(MethodImplOptions.NoInlining)] protected override void Update() { } }
    public sealed class M1 : Behaviour { [MethodImpl(MethodImplOptions.NoInlining)] protected override void Update() { } }
    public sealed class M2 : Behaviour { [MethodImpl(MethodImplOptions.NoInlining)] protected override void Update() { } }
    public sealed class M3 : Behaviour { [MethodImpl(MethodImplOptions.NoInlining)] protected override void Update() { } }
    public sealed class M4 : Behaviour { [MethodImpl(MethodImplOptions.NoInlining)] protected override void Update() { } }
    public sealed class M5 : Behaviour { [MethodImpl(MethodImplOptions.NoInlining)] protected override void Update() { } }
    public sealed class M6 : Behaviour { [MethodImpl(MethodImplOptions.NoInlining)] protected override void Update() { } }
    public sealed class M7 : Behaviour { [MethodImpl(MethodImplOptions.NoInlining)] protected override void Update() { } }
    public sealed class M8 : Behaviour { [MethodImpl(MethodImplOptions.NoInlining)] protected override void Update() { } }
    public sealed class M9 : Behaviour { [MethodImpl(MethodImplOptions.NoInlining)] protected override void Update() { } }

    /// <summary>
    /// Entry k adds behaviour type Mk. Keep the order in step with the plain table, whose entry k
    /// creates Pk, so that an index means the same kind on both sides.
    /// </summary>
    private static readonly Func<SceneObject, Behaviour>[] s_mixed =
    [
        o => o.AddComponent<M0>(), o => o.AddComponent<M1>(), o => o.AddComponent<M2>(), o => o.AddComponent<M3>(),
        o => o.AddComponent<M4>(), o => o.AddComponent<M5>(), o => o.AddComponent<M6>(), o => o.AddComponent<M7>(),
        o => o.AddComponent<M8>(), o => o.AddComponent<M9>(),
    ];

    /// <summary>
    /// The loop calls through this abstract type, so the element's runtime type decides which
    /// Update runs, as with an overridden callback on a behaviour.
    /// </summary>
    public abstract class PlainBase
    {
        public abstract void Update();
    }

    public sealed class Plain : PlainBase
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public override void Update() { }
    }

    public sealed class PlainCounting : PlainBase
    {
        public int Frames;
        public override void Update() => Frames++;
    }

    public sealed class P0 : PlainBase { [MethodImpl(MethodImplOptions.NoInlining)] public override void Update() { } }
    public sealed class P1 : PlainBase { [MethodImpl(MethodImplOptions.NoInlining)] public override void Update() { } }
    public sealed class P2 : PlainBase { [MethodImpl(MethodImplOptions.NoInlining)] public override void Update() { } }
    public sealed class P3 : PlainBase { [MethodImpl(MethodImplOptions.NoInlining)] public override void Update() { } }
    public sealed class P4 : PlainBase { [MethodImpl(MethodImplOptions.NoInlining)] public override void Update() { } }
    public sealed class P5 : PlainBase { [MethodImpl(MethodImplOptions.NoInlining)] public override void Update() { } }
    public sealed class P6 : PlainBase { [MethodImpl(MethodImplOptions.NoInlining)] public override void Update() { } }
    public sealed class P7 : PlainBase { [MethodImpl(MethodImplOptions.NoInlining)] public override void Update() { } }
    public sealed class P8 : PlainBase { [MethodImpl(MethodImplOptions.NoInlining)] public override void Update() { } }
    public sealed class P9 : PlainBase { [MethodImpl(MethodImplOptions.NoInlining)] public override void Update() { } }

    private static readonly Func<PlainBase>[] s_plainMixed =
    [
        () => new P0(), () => new P1(), () => new P2(), () => new P3(), () => new P4(),
        () => new P5(), () => new P6(), () => new P7(), () => new P8(), () => new P9(),
    ];

    private Engine m_engine = null!;
    /// <summary>
    /// Created only by the setup of the "Empty" group and left null in the other groups.
    /// </summary>
    private Engine m_emptyEngine = null!;
    private PlainBase[] m_plain = null!;
    private Behaviour[] m_behaviours = null!;

    private static Engine NewEngine()
    {
        var engine = new Engine();
        engine.Log.WriteToConsole = false;
        return engine;
    }

    [GlobalSetup(Targets = [nameof(PlainVirtualCalls), nameof(DirectCallsOnTheSameBehaviours), nameof(EngineFrame), nameof(EmptyEngineFrame)])]
    public void Setup()
    {
        m_emptyEngine = NewEngine();
        m_emptyEngine.StepFrames(2);
        m_engine = NewEngine();
        m_behaviours = new Behaviour[Count];
        for (int i = 0; i < Count; i++) m_behaviours[i] = new SceneObject("b" + i).AddComponent<CalledUpdate>();
        m_engine.StepFrames(2); // first-frame callbacks out of the way
        m_plain = new PlainBase[Count];
        for (int i = 0; i < Count; i++) m_plain[i] = new Plain();
    }

    [GlobalSetup(Targets = [nameof(PlainCountingCalls), nameof(EngineFrameCounting)])]
    public void SetupCounting()
    {
        m_engine = NewEngine();
        for (int i = 0; i < Count; i++) new SceneObject("b" + i).AddComponent<CountingUpdate>();
        m_engine.StepFrames(2);
        m_plain = new PlainBase[Count];
        for (int i = 0; i < Count; i++) m_plain[i] = new PlainCounting();
    }

    /// <summary>
    /// Integer division gives the block number and the remainder wraps it: items 0 to 99 get kind
    /// 0, items 100 to 199 kind 1, and item 1,000 starts again at kind 0.
    /// </summary>
    [GlobalSetup(Targets = [nameof(PlainMixedInBlocks), nameof(EngineFrameMixedInBlocks)])]
    public void SetupMixedInBlocks() => SetupMixed(i => i / Block % Kinds);

    /// <summary>
    /// The kind changes with each item: 0, 1, up to 9, then 0 again at item 10. Each kind still
    /// gets 1,000 items, as in the block layout, so only the order differs.
    /// </summary>
    [GlobalSetup(Targets = [nameof(PlainMixedInterleaved), nameof(EngineFrameMixedInterleaved)])]
    public void SetupMixedInterleaved() => SetupMixed(i => i % Kinds);

    /// <summary>
    /// Uses the same index function for behaviours and plain objects, so both sides hold equal
    /// numbers of each kind in the same order.
    /// </summary>
    private void SetupMixed(Func<int, int> kindOf)
    {
        m_engine = NewEngine();
        for (int i = 0; i < Count; i++) s_mixed[kindOf(i)](new SceneObject("b" + i));
        m_engine.StepFrames(2);
        m_plain = new PlainBase[Count];
        for (int i = 0; i < Count; i++) m_plain[i] = s_plainMixed[kindOf(i)]();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The null checks are needed because the counting and mixed setups never create the empty
        // engine.
        m_engine?.Dispose();
        m_emptyEngine?.Dispose();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PlainLoop()
    {
        // With the array in a local, the JIT can see that its length stays fixed during the loop
        // and drop the bounds check.
        var items = m_plain;
        for (int i = 0; i < items.Length; i++) items[i].Update();
    }

    /// <summary>One type of callback that cannot be inlined: the call through each object on both sides.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("NotInlined")]
    public void PlainVirtualCalls() => PlainLoop();

    /// <summary>The same virtual call on the engine's own behaviours: shows what their spread in memory costs.</summary>
    [Benchmark, BenchmarkCategory("NotInlined")]
    public void DirectCallsOnTheSameBehaviours()
    {
        var items = m_behaviours;
        for (int i = 0; i < items.Length; i++) items[i].CallUpdate();
    }

    [Benchmark, BenchmarkCategory("NotInlined")]
    public void EngineFrame() => m_engine.Step();

    /// <summary>A frame of an engine with nothing in it: the fixed cost of a frame, beside the group's rows.</summary>
    [Benchmark, BenchmarkCategory("NotInlined")]
    public void EmptyEngineFrame() => m_emptyEngine.Step();

    /// <summary>Each callback increments a field of its own object, so each object is read and written.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Counting")]
    public void PlainCountingCalls() => PlainLoop();

    [Benchmark, BenchmarkCategory("Counting")]
    public void EngineFrameCounting() => m_engine.Step();

    /// <summary>Ten types of callback that cannot be inlined, in blocks of 100.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("MixedInBlocks")]
    public void PlainMixedInBlocks() => PlainLoop();

    [Benchmark, BenchmarkCategory("MixedInBlocks")]
    public void EngineFrameMixedInBlocks() => m_engine.Step();

    /// <summary>Ten types of callback that cannot be inlined, each next to one of another type.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("MixedInterleaved")]
    public void PlainMixedInterleaved() => PlainLoop();

    [Benchmark, BenchmarkCategory("MixedInterleaved")]
    public void EngineFrameMixedInterleaved() => m_engine.Step();
}
