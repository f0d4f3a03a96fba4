/*
 * Pins down the contract of the event bus and its pooled payloads. Listeners register per event
 * id, typed or by int, and a trigger calls them at once in registration order over a snapshot.
 * Triggering GE_BEFORE_LOADSCENE also purges listeners that did not opt out, while posted events
 * wait in a queue that a frame step drains on the main thread. The tests share no fields beyond
 * the event constant: each makes its own Framework and takes the bus from CoreEntry after that.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.@event;

public class EventMgrTests
{
    private const GameEvent E = GameEvent.GE_UI_OPEN;

    [Fact]
    public void SameCallbackRegistersOnceAndKeepsItsFirstFlag()
    {
        using var f = new Framework();
        var bus = CoreEntry.gEventMgr;
        int calls = 0;
        EventFunction cb = (_, _) => calls++;
        bus.AddListener(E, cb, removeOnLoadScene: false);
        bus.AddListener(E, cb); // flag true ignored
        Assert.Equal(1, bus.ListenerCount((int)E));
        bus.TriggerEvent(GameEvent.GE_BEFORE_LOADSCENE, null); // has no list: no purge
        // Any listener gives the load event a list, so the next trigger really purges. The
        // callback survives only if its first flag, false, was kept: a flag overwritten with true
        // would give 0 calls, a second registration 2.
        bus.AddListener((int)GameEvent.GE_BEFORE_LOADSCENE, (EventFunctionLua)((_, _) => { }));
        bus.TriggerEvent(GameEvent.GE_BEFORE_LOADSCENE, null);
        bus.TriggerEvent(E, null);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ScenePurgeNeedsAListForTheLoadSceneEvent()
    {
        using var f = new Framework();
        var bus = CoreEntry.gEventMgr;
        var order = new List<string>();
        // Both kinds of listener are mixed, each with and without the default flag, so the purge
        // must honour the flag for typed and untyped ones while the survivors keep their order.
        bus.AddListener(E, (_, _) => order.Add("drop1"));
        bus.AddListener(E, (_, _) => order.Add("keep1"), false);
        bus.AddListener((int)E, (_, _) => order.Add("drop2"));
        bus.AddListener((int)E, (_, _) => order.Add("keep2"), false);

        bus.TriggerEvent(GameEvent.GE_BEFORE_LOADSCENE, null); // no list for id 2: nothing purged
        Assert.Equal(4, bus.ListenerCount((int)E));

        EventFunction only = (_, _) => { };
        bus.AddListener(GameEvent.GE_BEFORE_LOADSCENE, only);
        // The purge depends on the list existing, not on anyone listening, so adding and removing
        // one callback is enough to switch it on.
        bus.RemoveListener(GameEvent.GE_BEFORE_LOADSCENE, only); // the list stays, empty
        Assert.True(bus.HasList((int)GameEvent.GE_BEFORE_LOADSCENE));
        bus.TriggerEvent(GameEvent.GE_BEFORE_LOADSCENE, null);
        bus.TriggerEvent(E, null);
        Assert.Equal(["keep1", "keep2"], order);
    }

    [Fact]
    public void TypedAndUntypedListenersAreSeparateRegistrations()
    {
        using var f = new Framework();
        var bus = CoreEntry.gEventMgr;
        var got = new List<object>();
        bus.AddListener(E, (ge, p) => got.Add(ge));
        bus.AddListener((int)E, (ge, p) => got.Add(ge));
        var payload = EventParameter.Get("panel");
        // Turning off recycling keeps the payload out of the pool after delivery.
        payload.autoRecycle = false;
        bus.TriggerEvent((int)E, payload);
        // One trigger by int reaches both kinds: the typed listener receives the enum value, the
        // untyped one the plain int 501.
        Assert.Equal([(object)E, (object)501], got);
        bus.TriggerEvent(9999, null); // any int is accepted
    }

    [Fact]
    public void SnapshotDelivery()
    {
        using var f = new Framework();
        var bus = CoreEntry.gEventMgr;
        var calls = new List<string>();
        EventFunction? self = null;
        // The variable is declared as null first because the lambda has to refer to itself in
        // order to unregister.
        self = (_, _) => { calls.Add("self"); bus.RemoveListener(E, self!); };
        EventFunction late = (_, _) => calls.Add("late");
        EventFunction adder = (_, _) => { calls.Add("adder"); bus.AddListener(E, late); };
        EventFunction removed = (_, _) => calls.Add("removed");
        EventFunction remover = (_, _) => { calls.Add("remover"); bus.RemoveListener(E, removed); };
        bus.AddListener(E, self);
        bus.AddListener(E, adder);
        bus.AddListener(E, remover);
        bus.AddListener(E, removed);

        bus.TriggerEvent(E, null);
        // The first delivery works on the listeners present at its start: "removed" still runs
        // although it was unregistered a step earlier, and "late" has to wait.
        Assert.Equal(["self", "adder", "remover", "removed"], calls);
        calls.Clear();
        bus.TriggerEvent(E, null);
        // The second delivery shows the changes. The adder registers "late" again here, which has
        // no effect because it is already on the list.
        Assert.Equal(["adder", "remover", "late"], calls);
    }

    [Fact]
    public void ManyListenersOnOneIdKeepOrderDuplicatesAndPurge()
    {
        using var f = new Framework();
        var bus = CoreEntry.gEventMgr;
        var calls = new List<int>();
        var cbs = new EventFunction[40];
        for (int i = 0; i < cbs.Length; i++)
        {
            // A copy per iteration is needed, since a lambda capturing the loop variable itself
            // would see its final value, 40.
            int k = i;
            cbs[i] = (_, _) => calls.Add(k);
            bus.AddListener(E, cbs[i], removeOnLoadScene: k % 3 == 0);
        }
        EventFunction shared = static (_, _) => { };
        EventFunction sharedToo = static (_, _) => { }; // another lambda of the same class: a different callback
        bus.AddListener(E, shared);
        bus.AddListener(E, sharedToo);
        // Registering again must change neither the position nor the flag; taking the default flag
        // here would let the scene purge remove all forty.
        foreach (var cb in cbs) bus.AddListener(E, cb); // all already registered
        bus.AddListener(E, shared);
        Assert.Equal(42, bus.ListenerCount((int)E));

        bus.RemoveListener(E, cbs[5]);
        // Removing a callback that is no longer registered does nothing.
        bus.RemoveListener(E, cbs[5]);
        bus.RemoveListener(E, shared);
        bus.AddListener(E, cbs[5], removeOnLoadScene: false); // back, now last
        bus.AddListener(GameEvent.GE_BEFORE_LOADSCENE, (_, _) => { });
        bus.TriggerEvent(GameEvent.GE_BEFORE_LOADSCENE, null);
        Assert.Equal(0, bus.ListenerCount((int)GameEvent.GE_BEFORE_LOADSCENE)); // purged itself

        bus.TriggerEvent(E, null);
        // Of the 40 callbacks the 14 multiples of 3 are purged, which leaves 26; number 5 moves to
        // the end because it was removed and registered anew.
        var expected = Enumerable.Range(0, 40).Where(k => k % 3 != 0 && k != 5).Append(5).ToList();
        Assert.Equal(expected, calls);
        Assert.Equal(expected.Count, bus.ListenerCount((int)E)); // sharedToo was purged too
        foreach (var k in expected) bus.RemoveListener(E, cbs[k]);
        Assert.Equal(0, bus.ListenerCount((int)E));
        calls.Clear();
        bus.AddListener(E, cbs[7]); // an emptied list takes registrations again
        bus.TriggerEvent(E, null);
        Assert.Equal([7], calls);
    }

    [Fact]
    public void APurgeOrRemovalDuringADeliveryKeepsItsSnapshot()
    {
        using var f = new Framework();
        var bus = CoreEntry.gEventMgr;
        var calls = new List<string>();
        EventFunction removed = (_, _) => calls.Add("removed");
        // Opting out keeps this listener through the purge it takes part in, so "load" is recorded
        // in the second delivery as well.
        bus.AddListener(GameEvent.GE_BEFORE_LOADSCENE, (_, _) => calls.Add("load"), removeOnLoadScene: false);
        bus.AddListener(E, (_, _) =>
        {
            calls.Add("first");
            bus.RemoveListener(E, removed);
            bus.TriggerEvent(GameEvent.GE_BEFORE_LOADSCENE, null); // purges this id's other listeners mid-delivery
        }, removeOnLoadScene: false);
        // These ten take the default flag, so the nested purge removes them while the outer
        // delivery has yet to reach them.
        for (int i = 0; i < 10; i++) { int k = i; bus.AddListener(E, (_, _) => calls.Add("p" + k)); }
        bus.AddListener(E, removed, removeOnLoadScene: false);
        bus.AddListener(E, (_, _) => calls.Add("kept"), removeOnLoadScene: false);

        bus.TriggerEvent(E, null);
        // The running delivery still calls the ten purged listeners and the removed one, as they
        // were in its snapshot; only the next delivery leaves them out.
        Assert.Equal(["first", "load", .. Enumerable.Range(0, 10).Select(k => "p" + k), "removed", "kept"], calls);
        calls.Clear();
        bus.TriggerEvent(E, null);
        Assert.Equal(["first", "load", "kept"], calls);
    }

    [Fact]
    public void NestedTriggersOfTheSameEventBothComplete()
    {
        using var f = new Framework();
        var bus = CoreEntry.gEventMgr;
        var calls = new List<string>();
        int depth = 0;
        bus.AddListener(E, (_, p) =>
        {
            calls.Add("a" + p!.intParameter);
            // The counter allows three nested triggers: payload 0 raises 1, 1 raises 2, 2 raises
            // 3, and at depth 3 the condition fails.
            if (depth++ < 3) bus.TriggerEvent(E, EventParameter.Get(depth));
        });
        bus.AddListener(E, (_, p) => calls.Add("b" + p!.intParameter));
        bus.TriggerEvent(E, EventParameter.Get(0));
        // The inner deliveries finish first, so the second listener runs from b3 back to b0.
        // Reading the right number each time also shows that an outer payload is not recycled
        // while an inner delivery returns its own.
        Assert.Equal(["a0", "a1", "a2", "a3", "b3", "b2", "b1", "b0"], calls);
    }

    [Fact]
    public void PayloadsGoBackToThePoolUnlessKept()
    {
        using var f = new Framework();
        var bus = CoreEntry.gEventMgr;
        var lone = EventParameter.Get(5);
        bus.TriggerEvent(E, lone); // no listeners: still recycled
        // Recycling resets the fields, so a listener that needs a payload after the delivery must
        // turn off autoRecycle or copy the values.
        Assert.Equal(0, lone.intParameter);
        Assert.Equal("", lone.stringParameter);
        Assert.Same(lone, EventParameter.Get());

        bus.AddListener(E, (_, _) => { });
        var kept = EventParameter.Get("name");
        kept.autoRecycle = false;
        kept.goParameter = new SceneObject("go");
        bus.TriggerEvent(E, kept);
        Assert.Equal("name", kept.stringParameter);
        Assert.NotNull(kept.goParameter);
        // A new payload has a null string, whereas a recycled one has an empty string, so readers
        // must cope with both.
        Assert.Null(new EventParameter().stringParameter);
    }

    [Fact]
    public void PayloadPoolKeepsAtMost20AndIgnoresDoubles()
    {
        using var f = new Framework();
        var made = Enumerable.Range(0, 25).Select(_ => new EventParameter()).ToArray();
        foreach (var p in made) EventParameter.Cache(p);
        // Of the 25 payloads offered the pool holds 20 and does not take the other 5.
        Assert.Equal(20, EventParameter.PoolCount);
        EventParameter.ClearPool();
        var one = new EventParameter();
        EventParameter.Cache(one);
        // Holding the same object twice would let two callers receive one payload, so the second
        // return is ignored, as is null.
        EventParameter.Cache(one);
        EventParameter.Cache(null);
        Assert.Equal(1, EventParameter.PoolCount);
    }

    [Fact]
    public void PayloadPoolIsSafeAcrossThreads()
    {
        using var f = new Framework();
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var p = EventParameter.Get(i);
                EventParameter.Cache(p);
            }
        });
        Assert.InRange(EventParameter.PoolCount, 1, 20);
        // Comparison by reference shows whether a race put one object into the pool twice: it
        // would then come out twice in the 20 draws.
        var seen = new HashSet<EventParameter>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 20; i++) Assert.True(seen.Add(EventParameter.Get()));
    }

    private sealed class Target : Behaviour
    {
        public int Calls;
        public void OnEvent(GameEvent ge, EventParameter? p) { Calls++; _ = SceneObject; }
    }

    [Fact]
    public void ListenerOfADestroyedObjectIsDroppedSilently()
    {
        using var f = new Framework();
        var bus = CoreEntry.gEventMgr;
        var target = new SceneObject("t").AddComponent<Target>();
        int after = 0;
        bus.AddListener(E, target.OnEvent);
        bus.AddListener(E, (_, _) => after++);
        // The object goes away without unregistering its listener; the next trigger has to notice
        // this, drop the entry and still call the listener behind it.
        EngineObject.DestroyImmediate(target.SceneObject);
        bus.TriggerEvent(E, null);
        Assert.Equal(1, after);
        Assert.Equal(1, bus.ListenerCount((int)E));
        Assert.Empty(f.Lines(LogKind.Exception));
    }

    [Fact]
    public void EveryDestroyedListenerIsDroppedWhereverItStands()
    {
        using var f = new Framework();
        var bus = CoreEntry.gEventMgr;
        var calls = new List<string>();
        Target Dead()
        {
            var t = new SceneObject("dead").AddComponent<Target>();
            EngineObject.DestroyImmediate(t.SceneObject);
            return t;
        }
        // Destroyed first, last, and two in a row; one of them untyped.
        bus.AddListener(E, Dead().OnEvent);
        bus.AddListener(E, (_, _) => calls.Add("a"));
        bus.AddListener(E, Dead().OnEvent);
        var untyped = Dead();
        // This delegate's target is the lambda's closure and not the component, so the dead object
        // cannot be recognised from the delegate alone.
        bus.AddListener((int)E, (ge, p) => untyped.OnEvent((GameEvent)ge, p));
        bus.AddListener(E, (_, _) => calls.Add("b"));
        bus.AddListener(E, Dead().OnEvent);

        bus.TriggerEvent(E, null);
        Assert.Equal(["a", "b"], calls);
        // Six registrations shrink to two in a single delivery, so dropping an entry must not make
        // the bus skip its neighbour.
        Assert.Equal(2, bus.ListenerCount((int)E));
        bus.TriggerEvent(E, null);
        Assert.Equal(["a", "b", "a", "b"], calls);
        Assert.Empty(f.Lines(LogKind.Exception));
    }

    [Fact]
    public void OtherListenerFailuresReachTheRaiser()
    {
        using var f = new Framework();
        var bus = CoreEntry.gEventMgr;
        int second = 0;
        bus.AddListener(E, (_, _) => throw new InvalidOperationException("boom"));
        bus.AddListener(E, (_, _) => second++);
        var p = EventParameter.Get(3);
        // Unlike a destroyed listener, an ordinary exception leaves TriggerEvent at once: later
        // listeners are not called and the payload keeps its value.
        Assert.Throws<InvalidOperationException>(() => bus.TriggerEvent(E, p));
        Assert.Equal(0, second);
        Assert.Equal(3, p.intParameter); // not recycled
    }

    [Fact]
    public void PostedEventsArriveOnTheMainThreadNextFrameInQueueOrder()
    {
        using var f = new Framework();
        var bus = CoreEntry.gEventMgr;
        int main = Environment.CurrentManagedThreadId;
        var got = new List<int>();
        bus.AddListener((int)E, (_, p) => { Assert.Equal(main, Environment.CurrentManagedThreadId); got.Add(p!.intParameter); });
        f.Step(); // the bus has started

        var order = new List<int>();
        var gate = new object();
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // Posting and recording share one lock so that the recorded order equals the queue
                // order; without it another thread could slip in between the two calls.
                lock (gate)
                {
                    int v = t * 1000 + i;
                    bus.TriggerEventThread((int)E, EventParameter.Get(v));
                    order.Add(v);
                }
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // Posting only queues the event, so nothing may arrive before the next step.
        Assert.Empty(got);
        f.Step();
        Assert.Equal(order, got);
    }

    [Fact]
    public void EventsPostedDuringTheBatchWaitForTheNextFrame()
    {
        using var f = new Framework();
        var bus = CoreEntry.gEventMgr;
        var got = new List<string>();
        bus.AddListener((int)E, (_, p) =>
        {
            got.Add("posted" + p!.intParameter);
            if (p.intParameter == 1)
            {
                bus.TriggerEventThread((int)E, EventParameter.Get(2));
                bus.TriggerEvent(GameEvent.GE_UI_CLOSE, null); // immediate: nested in the batch
            }
        });
        bus.AddListener(GameEvent.GE_UI_CLOSE, (_, _) => got.Add("nested"));
        f.Step();
        bus.TriggerEventThread((int)E, EventParameter.Get(1));
        f.Step();
        // The direct trigger runs inside the batch, while the event posted by the same listener is
        // left for the following frame.
        Assert.Equal(["posted1", "nested"], got);
        f.Step();
        Assert.Equal(["posted1", "nested", "posted2"], got);
    }

    [Fact]
    public void AThrowingListenerNeitherRepeatsNorBlocksTheBatch()
    {
        using var f = new Framework();
        var bus = CoreEntry.gEventMgr;
        var got = new List<int>();
        bus.AddListener((int)E, (_, p) =>
        {
            got.Add(p!.intParameter);
            if (p.intParameter == 2) throw new InvalidOperationException("bad listener");
        });
        f.Step();
        for (int i = 1; i <= 3; i++) bus.TriggerEventThread((int)E, EventParameter.Get(i));
        f.Step();
        // The exception for payload 2 is logged once and does not stop payload 3 from arriving in
        // the same step.
        Assert.Equal([1, 2, 3], got);
        Assert.Single(f.Lines(LogKind.Exception));
        // An extra step gives a failed event the chance to come back; a repeat would show up as an
        // additional 2 in the final list.
        f.Step();
        bus.TriggerEventThread((int)E, EventParameter.Get(4));
        f.Step();
        Assert.Equal([1, 2, 3, 4], got);
        Assert.Equal(0, bus.PendingCount);
    }
}
