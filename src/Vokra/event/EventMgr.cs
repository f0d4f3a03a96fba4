using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvel;

namespace VOKRA;

/// <summary>
/// The event bus: listeners per event id, called at once and in registration order on the raising thread, and
/// events posted from worker threads, delivered on the main thread during the next frame's update.
/// <para>
/// Each id's registrations are held in an array of which a trigger delivers the part in force when it begins: that
/// part is its snapshot, so listeners added during a delivery are not called by it and listeners removed during it
/// still are; nesting to any depth is safe; and a trigger copies and allocates nothing. A registration is appended in
/// place (amortised constant time, duplicates found through a hash index); a removal or a scene-load purge compacts
/// the array in place when no delivery is running, and otherwise swaps in a copy so that running deliveries keep
/// their snapshot.
/// </para>
/// <para>
/// A listener whose target the engine destroyed is dropped and the delivery goes on; any other exception from a
/// listener ends the delivery of that event and reaches the raiser.
/// </para>
/// <para>
/// Delivery of a posted batch: entries are moved out of the queue under its lock, then delivered outside it. A listener
/// that throws (other than for a destroyed target) ends the delivery of its own event, as for an immediate trigger;
/// the exception is logged and the rest of the batch is still delivered in the same frame. The batch is cleared
/// whatever happens, so no entry is delivered twice and a failing one never holds back later events.
/// </para>
/// </summary>
public class EventMgr : Behaviour
{
    private const int FastIds = 1024;

    /// <summary>Below this many registrations a duplicate is found by a scan; from it on through a hash index.</summary>
    private const int IndexFrom = 8;

    /// <summary>The registrations of one id. Slots below <see cref="Count"/> of an array a delivery may be reading never change.</summary>
    private sealed class Listeners
    {
        public readonly int Id;
        public EventNode[] Items = [];
        /// <summary>The delegate of each item (<see cref="EventNode.call"/>), so a delivery calls them straight from one array.</summary>
        public EventFunction[] Calls = [];
        public int Count;
        public HashSet<EventNode>? Index;

        /// <summary>Position in <see cref="m_withListeners"/>, or -1 while the list is empty.</summary>
        public int LiveSlot = -1;

        public Listeners(int id) => Id = id;
    }

    /// <summary>Registrations of ids 0..1023 (null: the id has no list yet).</summary>
    private readonly Listeners?[] m_fastMap = new Listeners?[FastIds];

    /// <summary>What a delivery of one of the ids 0..1023 reads: that id's array and count (array null: no list).</summary>
    private struct Snapshot
    {
        public EventNode[]? Items;
        public EventFunction[] Calls;
        public int Count;
    }

    [InlineArray(FastIds)]
    private struct SnapshotTable
    {
        private Snapshot m_first;
    }

    /// <summary>A copy of <see cref="Listeners.Items"/> and <see cref="Listeners.Count"/> of the ids 0..1023, kept
    /// inside this object so a trigger reaches the array in one step; <see cref="Publish"/> updates it on every change.</summary>
    private SnapshotTable m_fast;

    /// <summary>Registrations of all other ids.</summary>
    private readonly Dictionary<int, Listeners> eventMap = new();

    /// <summary>The lists that have at least one registration: all the scene-load purge has to look at.</summary>
    private readonly List<Listeners> m_withListeners = new();

    /// <summary>Immediate deliveries running (main thread).</summary>
    private int m_delivering;

    private readonly Queue<EventData> eventQueue = new();
    private readonly List<EventData> dataList = new();

    public void AddListener(GameEvent ge, EventFunction ef, bool removeOnLoadScene = true) =>
        AddListener((int)ge, new EventNode(ef, removeOnLoadScene));

    public void AddListener(int ge, EventFunctionLua ef, bool removeOnLoadScene = true) =>
        AddListener(ge, new EventNode(ef, removeOnLoadScene));

    public void RemoveListener(GameEvent ge, EventFunction ef) => RemoveListener((int)ge, new EventNode(ef, false));

    public void RemoveListener(int ge, EventFunctionLua ef) => RemoveListener(ge, new EventNode(ef, false));

    /// <summary>Removes the first registration of <paramref name="ge"/> that <see cref="EventNode.IsEqual"/> the node.</summary>
    public void RemoveListener(int ge, EventNode node)
    {
        var list = Get(ge);
        if (list is null || list.Count == 0) return;
        if (list.Index is { } index && !index.Contains(node)) return;
        var items = list.Items;
        for (int i = 0; i < list.Count; i++)
        {
            if (!items[i].IsEqual(node)) continue;
            RemoveAt(list, i);
            return;
        }
    }

    private void AddListener(int ge, EventNode node)
    {
        var list = Get(ge);
        if (list is null)
        {
            list = new Listeners(ge);
            if ((uint)ge < FastIds) m_fastMap[ge] = list;
            else eventMap[ge] = list;
        }
        Append(list, node);
        Publish(list);
    }

    private void Append(Listeners list, EventNode node)
    {
        if (Contains(list, node)) return;
        node = node.Registered();
        if (list.Count == list.Items.Length)
        {
            // The old array stays as it is for any delivery reading it.
            int size = Math.Max(4, list.Count * 2);
            var grown = new EventNode[size];
            Array.Copy(list.Items, grown, list.Count);
            var grownCalls = new EventFunction[size];
            Array.Copy(list.Calls, grownCalls, list.Count);
            list.Items = grown;
            list.Calls = grownCalls;
        }
        list.Calls[list.Count] = node.call!;
        list.Items[list.Count++] = node;
        list.Index?.Add(node);
        if (list.Count >= IndexFrom && list.Index is null)
        {
            list.Index = new HashSet<EventNode>(list.Count * 2, SameCallback.Instance);
            for (int i = 0; i < list.Count; i++) list.Index.Add(list.Items[i]);
        }
        if (list.LiveSlot < 0)
        {
            list.LiveSlot = m_withListeners.Count;
            m_withListeners.Add(list);
        }
    }

    private static bool Contains(Listeners list, EventNode node)
    {
        if (list.Index is { } index) return index.Contains(node);
        var items = list.Items;
        for (int i = 0; i < list.Count; i++)
            if (items[i].IsEqual(node)) return true;
        return false;
    }

    private void RemoveAt(Listeners list, int index)
    {
        list.Index?.Remove(list.Items[index]);
        int count = list.Count;
        if (m_delivering == 0)
        {
            Array.Copy(list.Items, index + 1, list.Items, index, count - index - 1);
            Array.Copy(list.Calls, index + 1, list.Calls, index, count - index - 1);
            list.Items[count - 1] = default;
            list.Calls[count - 1] = null!;
        }
        else
        {
            var shrunk = new EventNode[list.Items.Length];
            Array.Copy(list.Items, 0, shrunk, 0, index);
            Array.Copy(list.Items, index + 1, shrunk, index, count - index - 1);
            var shrunkCalls = new EventFunction[list.Items.Length];
            Array.Copy(list.Calls, 0, shrunkCalls, 0, index);
            Array.Copy(list.Calls, index + 1, shrunkCalls, index, count - index - 1);
            list.Items = shrunk;
            list.Calls = shrunkCalls;
        }
        list.Count = count - 1;
        Publish(list);
        if (list.Count == 0) Unlist(list);
    }

    private void Publish(Listeners list)
    {
        if ((uint)list.Id >= FastIds) return;
        ref var fast = ref m_fast[list.Id];
        fast.Items = list.Items;
        fast.Calls = list.Calls;
        fast.Count = list.Count;
    }

    /// <summary>Takes an emptied list out of <see cref="m_withListeners"/>; the id keeps its (empty) list.</summary>
    private void Unlist(Listeners list)
    {
        int slot = list.LiveSlot;
        if (slot < 0) return;
        var last = m_withListeners[^1];
        m_withListeners[slot] = last;
        last.LiveSlot = slot;
        m_withListeners.RemoveAt(m_withListeners.Count - 1);
        list.LiveSlot = -1;
    }

    private Listeners? Get(int ge) => (uint)ge < FastIds ? m_fastMap[ge] : Find(ge);

    /// <summary>Number of registrations of an id (diagnostics).</summary>
    public int ListenerCount(int ge) => Get(ge)?.Count ?? 0;

    /// <summary>Number of registrations of every id (diagnostics).</summary>
    public int TotalListenerCount
    {
        get
        {
            int n = 0;
            foreach (var list in m_withListeners) n += list.Count;
            return n;
        }
    }

    /// <summary>Whether the id has a (possibly empty) listener list.</summary>
    public bool HasList(int ge) => Get(ge) is not null;

    public void TriggerEvent(GameEvent ge, EventParameter? parameter) => TriggerEvent((int)ge, parameter);

    /// <summary>Delivers now, on the calling thread, to the registrations in force when the call begins.</summary>
    public void TriggerEvent(int ge, EventParameter? parameter)
    {
        EventNode[]? snapshot;
        EventFunction[] calls;
        int count;
        if ((uint)ge < FastIds)
        {
            ref readonly var fast = ref m_fast[ge];
            snapshot = fast.Items;
            calls = fast.Calls;
            count = fast.Count;
        }
        else if (eventMap.TryGetValue(ge, out var list))
        {
            snapshot = list.Items;
            calls = list.Calls;
            count = list.Count;
        }
        else { snapshot = null; calls = null!; count = 0; }
        if (snapshot is null)
        {
            if (parameter is { autoRecycle: true }) EventParameter.Cache(parameter);
            return;
        }
        if (count > 0) Deliver(snapshot, calls, count, (GameEvent)ge, parameter);
        if (parameter is { autoRecycle: true }) EventParameter.Cache(parameter);
        if (ge == (int)GameEvent.GE_BEFORE_LOADSCENE) OnLoadSceneRecycle();
    }

    private Listeners? Find(int ge) => eventMap.TryGetValue(ge, out var list) ? list : null;

    /// <summary>
    /// One delivery of a non-empty list. The walk runs by reference with a falling count and reads nothing that the
    /// handler needs, so it keeps everything in registers; <c>left</c> (the calls not yet finished) is all it leaves
    /// in memory, so after a throw the handler knows which listener failed.
    /// </summary>
    private void Deliver(EventNode[] snapshot, EventFunction[] calls, int count, GameEvent ge, EventParameter? parameter)
    {
        // A list's count never exceeds its arrays' length, so the walk below stays inside the array.
        Debug.Assert(count > 0 && count <= snapshot.Length && count <= calls.Length);
        m_delivering++;
        try
        {
            int left = count;
            try
            {
                ref EventFunction call = ref MemoryMarshal.GetArrayDataReference(calls);
                int n = count;
                while (true)
                {
                    left = n;
                    call(ge, parameter);
                    if (--n == 0) break;
                    // Never moved past the last listener.
                    call = ref Unsafe.Add(ref call, 1);
                }
                left = 0;
            }
            catch (DestroyedObjectException) { }
            if (left != 0) DeliverAfterDestroyed(snapshot, count - left, count, ge, parameter);
        }
        finally { m_delivering--; }
    }

    /// <summary>Drops the listener at <paramref name="failed"/> (its target was destroyed) and delivers to the rest,
    /// dropping each further one whose target was destroyed.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DeliverAfterDestroyed(EventNode[] snapshot, int failed, int count, GameEvent ge, EventParameter? parameter)
    {
        var list = Get((int)ge)!;
        while (true)
        {
            RemoveSame(list, snapshot[failed]);
            int i = failed + 1;
            try
            {
                for (; i < count; i++) snapshot[i].call!(ge, parameter);
                return;
            }
            catch (DestroyedObjectException) { failed = i; }
        }
    }

    private void RemoveSame(Listeners list, EventNode node)
    {
        var items = list.Items;
        for (int i = 0; i < list.Count; i++)
        {
            if (!items[i].SameAs(node)) continue;
            RemoveAt(list, i);
            return;
        }
    }

    /// <summary>Posts an event for delivery on the main thread during the next frame. Any thread.</summary>
    public void TriggerEventThread(int ge, EventParameter? parameter)
    {
        lock (eventQueue) eventQueue.Enqueue(new EventData(ge, parameter));
    }

    /// <summary>Number of posted events waiting for the next frame.</summary>
    public int PendingCount
    {
        get { lock (eventQueue) return eventQueue.Count; }
    }

    /// <summary>
    /// The scene-load purge: drops every registration made with removeOnLoadScene, keeping the order of the rest.
    /// Looks only at ids that have registrations, and allocates nothing unless a delivery is running.
    /// </summary>
    public void OnLoadSceneRecycle()
    {
        // Walked from the end: an emptied list is swapped out with the last one, which has been seen already.
        for (int k = m_withListeners.Count - 1; k >= 0; k--)
        {
            var list = m_withListeners[k];
            int count = list.Count, keep = 0;
            var items = list.Items;
            for (int i = 0; i < count; i++) if (!items[i].removeOnLoadScene) keep++;
            if (keep == count) continue;
            var kept = m_delivering == 0 ? items : new EventNode[items.Length];
            var keptCalls = m_delivering == 0 ? list.Calls : new EventFunction[items.Length];
            int w = 0;
            for (int i = 0; i < count; i++)
            {
                var n = items[i];
                if (n.removeOnLoadScene) { list.Index?.Remove(n); continue; }
                keptCalls[w] = n.call!;
                kept[w++] = n;
            }
            Array.Clear(kept, w, count - w);
            Array.Clear(keptCalls, w, count - w);
            list.Items = kept;
            list.Calls = keptCalls;
            list.Count = w;
            Publish(list);
            if (w == 0) Unlist(list);
        }
    }

    /// <summary>Callback equality of <see cref="EventNode.IsEqual"/>, hashed by target and method.</summary>
    private sealed class SameCallback : IEqualityComparer<EventNode>
    {
        public static readonly SameCallback Instance = new();

        public bool Equals(EventNode a, EventNode b) => a.IsEqual(b);

        public int GetHashCode(EventNode n)
        {
            Delegate? d = n.function ?? (Delegate?)n.functionLua;
            if (d is null) return 0;
            // Delegate.GetHashCode is the same for every lambda of one class; the method tells them apart.
            int h = HashCode.Combine(d.Target is { } t ? RuntimeHelpers.GetHashCode(t) : 0, d.Method);
            return n.function is not null ? h : ~h;
        }
    }

    protected override void Update() => DeliverPosted();

    internal void DeliverPosted()
    {
        lock (eventQueue)
        {
            while (eventQueue.Count > 0) dataList.Add(eventQueue.Dequeue());
        }
        if (dataList.Count == 0) return;
        try
        {
            for (int i = 0; i < dataList.Count; i++)
            {
                var data = dataList[i];
                try
                {
                    TriggerEvent(data.gameevent, data.parameter);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            dataList.Clear();
        }
    }
}
