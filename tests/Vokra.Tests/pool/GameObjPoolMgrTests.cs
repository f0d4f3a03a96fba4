/*
 * Tests the manager that lends out effect instances by resource path and takes them back at once
 * or after a delay. Start builds a small set of templates and a running game, and the caller
 * disposes of it. Instantiate draws from the pool of its path, Destroy returns the instance to
 * that pool, and AutoReleaseList holds the delayed returns, which are carried out as frames are
 * stepped. The GE_FuBen_exit event empties everything, after which paths load afresh.
 */
using Orvel;
using Vokra.Tests.resource;
using VOKRA;

namespace Vokra.Tests.pool;

public class GameObjPoolMgrTests
{
    private const string Fire = "Effects/Fire";

    /// <summary>Effect templates built with the pipeline; two paths hold templates of one name ("Spark").</summary>
    private static ResContent Start()
    {
        var c = new ResContent().WithGame();
        c.Prefab(Fire, """{ "title": "fire" }""");
        c.Prefab("Effects/Smoke", """{ "title": "smoke" }""");
        c.Prefab("Effects/Smoke_test", """{ "title": "smoke test" }""");
        c.Prefab("Effects/Red/Spark", """{ "title": "red" }""");
        c.Prefab("Effects/Blue/Spark", """{ "title": "blue" }""");
        c.Start();
        return c;
    }

    /// <summary>
    /// The title tells templates apart even where their names are equal, as with the two Sparks.
    /// </summary>
    private static string Title(SceneObject? go) => go!.GetComponent<ResProbe>()!.title;

    /// <summary>
    /// An instance counts as handed out only if the pool lists it as spawned and it is active as
    /// well.
    /// </summary>
    private static bool Out(GameObjPoolMgr mgr, SceneObject go) => mgr.spawnPool!.IsSpawned(go.Transform) && go.ActiveSelf;

    [Fact]
    public void InstancesComeFromAPoolPerPathAndGoBackOnDestroy()
    {
        using var c = Start();
        var mgr = CoreEntry.gGameObjPoolMgr;
        c.F.Step();
        Assert.Equal("GameObjPool", mgr.gameObjPool!.Name);

        var a = mgr.Instantiate(Fire)!;
        Assert.Equal("fire", Title(a));
        Assert.Null(a.Transform.Parent);
        Assert.True(Out(mgr, a));
        // Destroy does not end the object: it is switched off, parked under the pool's holder and
        // given out again by the next Instantiate of the same path.
        mgr.Destroy(a);
        Assert.False(a.ActiveSelf);
        Assert.Same(mgr.gameObjPool.Transform, a.Transform.Parent);
        Assert.Same(a, mgr.Instantiate(Fire));

        // Same template name under two paths: each path spawns its own template.
        Assert.Equal("red", Title(mgr.Instantiate("Effects/Red/Spark")));
        Assert.Equal("blue", Title(mgr.Instantiate("Effects/Blue/Spark")));
        // The first red Spark is still out, so this is a further instance, made after blue was
        // loaded; a pool keyed by template name would mix the two up.
        Assert.Equal("red", Title(mgr.Instantiate("Effects/Red/Spark")));

        var stranger = new SceneObject("stranger");
        // Objects that the pool did not spawn are left as they are, and null is ignored.
        mgr.Destroy(stranger);
        mgr.Destroy(null);
        Assert.True(stranger.ActiveSelf);
        Assert.Null(stranger.Transform.Parent);

        Assert.Null(mgr.Instantiate("Effects/Nothing"));
        Assert.Null(mgr.InstantiateEffectAutoRelease("Effects/Nothing", 1));
        // A failed spawn must not leave a release waiting for an instance that does not exist.
        Assert.Empty(mgr.AutoReleaseList);

        // With the switch on, the path with "_test" added is tried first and the plain path is the
        // fallback: Smoke has such a variant, Fire has none. The flag is static, so it is put back
        // afterwards.
        CoreEntry.m_bUseExEff = true;
        Assert.Equal("smoke test", Title(mgr.InstantiateEffect("Effects/Smoke")));
        Assert.Equal("fire", Title(mgr.InstantiateEffect(Fire)));
        CoreEntry.m_bUseExEff = false;
        Assert.Equal("smoke", Title(mgr.InstantiateEffect("Effects/Smoke")));
    }

    [Fact]
    public void ClearPoolDropsInstancesAndReleasesAndThePathsLoadAgain()
    {
        using var c = Start();
        var mgr = CoreEntry.gGameObjPoolMgr;
        var a = mgr.InstantiateEffectAutoRelease(Fire, 5)!;
        var old = mgr.spawnPool;
        // The event clears within the call: instance and pool are dead before any further frame is
        // stepped.
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_FuBen_exit, null);
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(old));
        Assert.Empty(mgr.AutoReleaseList);
        var b = mgr.Instantiate(Fire);
        Assert.Equal("fire", Title(b));
        Assert.True(mgr.spawnPool!.IsSpawned(b!.Transform));
    }

    [Fact]
    public void ADestroyedManagerStopsListeningAndOnlyTheNewOneClearsOnExit()
    {
        using var c = Start();
        var ev = CoreEntry.gEventMgr;
        var first = CoreEntry.gGameObjPoolMgr;
        Assert.Equal(1, ev.ListenerCount((int)GameEvent.GE_FuBen_exit));
        var firstPool = first.spawnPool;
        EngineObject.Destroy(first);
        // The listener is checked only after a step, which lets the destruction be carried out.
        c.F.Step();
        Assert.Equal(0, ev.ListenerCount((int)GameEvent.GE_FuBen_exit));

        // Reading the property after the destruction makes a new manager, which registers its own
        // single listener.
        var second = CoreEntry.gGameObjPoolMgr;
        Assert.NotSame(first, second);
        Assert.Equal(1, ev.ListenerCount((int)GameEvent.GE_FuBen_exit));
        var a = second.Instantiate(Fire)!;
        ev.TriggerEvent(GameEvent.GE_FuBen_exit, null);
        Assert.False(EngineObject.IsAlive(a));
        Assert.True(EngineObject.IsAlive(firstPool)); // the destroyed manager was not called
    }

    [Fact]
    public void ReleasesAreDueByGameTimeAndNeverTakeAnInstanceSpawnedAgain()
    {
        using var c = Start();
        var mgr = CoreEntry.gGameObjPoolMgr;
        // At 40,000 s neighbouring float values lie about 0.0039 apart.
        c.F.Engine.Step(40_000); // hours of game time: a float key would lose a 0.001 step here
        var a = mgr.InstantiateEffectAutoRelease(Fire, 1)!;
        var b = mgr.InstantiateEffectAutoRelease(Fire, 1)!;
        // Both releases are asked for at the same game time with the same delay, and neither entry
        // may replace the other.
        Assert.Equal(2, mgr.AutoReleaseList.Count);
        Assert.NotEqual(a, b);

        // 0.9 s is short of the delay and the 1.3 s reached below is past it. Staying clear of 1.0
        // keeps the rounding of 0.1 steps out of the result.
        c.F.Engine.StepFrames(9, 0.1);
        Assert.True(Out(mgr, a) && Out(mgr, b));
        c.F.Engine.StepFrames(4, 0.1);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Empty(mgr.AutoReleaseList);

        // Returned early and handed out again: the pending release belongs to the earlier spawn.
        var x = mgr.InstantiateEffectAutoRelease(Fire, 1)!;
        mgr.Destroy(x);
        var y = mgr.Instantiate(Fire)!;
        Assert.Same(x, y);
        // 1.5 s takes the old entry past its due time. It is removed from the list, but the
        // instance stays out because it now belongs to a later spawn.
        c.F.Engine.StepFrames(15, 0.1);
        Assert.True(Out(mgr, y));
        Assert.Empty(mgr.AutoReleaseList);

        // A game time of scale 0 holds releases back.
        var z = mgr.InstantiateEffectAutoRelease(Fire, 0.5f)!;
        Time.TimeScale = 0;
        c.F.Engine.StepFrames(10, 0.1);
        Assert.True(Out(mgr, z));
        Time.TimeScale = 1;
        c.F.Engine.StepFrames(10, 0.1);
        Assert.False(z.ActiveSelf);

        // A delay of no number is due at once; an endless one never.
        var nan = mgr.InstantiateEffectAutoRelease(Fire, float.NaN)!;
        var endless = mgr.InstantiateEffectAutoRelease(Fire, float.PositiveInfinity)!;
        c.F.Engine.StepFrames(3, 0.1);
        Assert.False(nan.ActiveSelf);
        Assert.True(Out(mgr, endless));
        // The endless entry stays in the list, while the one with NaN has been removed.
        Assert.Single(mgr.AutoReleaseList);
    }

    [Fact]
    public void TheReleaseCheckAllocatesNothingWhileNothingIsDue()
    {
        using var c = Start();
        var mgr = CoreEntry.gGameObjPoolMgr;
        c.F.Step();
        // One call beforehand keeps one-time costs of the first run out of the measurement.
        mgr.ReleaseDue(); // warm-up
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The total over 100 calls must be exactly 0 bytes, so even one small allocation in a
        // single call fails the test. The counter covers this thread only.
        for (int i = 0; i < 100; i++) mgr.ReleaseDue();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // One waiting, not due yet: still nothing; its time comes on the same check as before.
        var a = mgr.InstantiateEffectAutoRelease(Fire, 1)!;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) mgr.ReleaseDue();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        c.F.Engine.StepFrames(9, 0.1);
        Assert.True(Out(mgr, a));
        c.F.Engine.StepFrames(4, 0.1);
        Assert.False(a.ActiveSelf);
        Assert.Empty(mgr.AutoReleaseList);
    }

    [Fact]
    public void ThePoolStopsAtItsCap()
    {
        using var c = Start();
        var mgr = CoreEntry.gGameObjPoolMgr;
        // The cap of 1500 applies to each path: Fire then gives null, while Smoke still spawns.
        for (int i = 0; i < 1500; i++) Assert.NotNull(mgr.Instantiate(Fire));
        Assert.Null(mgr.Instantiate(Fire));
        Assert.NotNull(mgr.Instantiate("Effects/Smoke"));
    }
}
