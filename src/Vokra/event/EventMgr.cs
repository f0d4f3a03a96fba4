using Orvel;

namespace VOKRA;

/// <summary>
/// The event bus: listeners per event id, called at once and in registration order on the raising thread, and
/// events posted from worker threads, delivered on the main thread during the next frame's update.
/// <para>
/// Each id's registrations are held in an array that is replaced, never changed, when a registration is added or
/// removed. A trigger delivers to the array in force when it begins: that array is its snapshot, so listeners added
/// during a delivery are not called by it and listeners removed during it still are; nesting to any depth is safe;
/// and a trigger copies and allocates nothing.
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

    /// <summary>Registrations of ids 0..1023 (null: the id has no list yet).</summary>
    private readonly EventNode[]?[] m_fastMap = new EventNode[]?[FastIds];

    /// <summary>Registrations of all other ids.</summary>
    private readonly Dictionary<int, EventNode[]> eventMap = new();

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
        if (list is null) return;
        for (int i = 0; i < list.Length; i++)
        {
            if (!list[i].IsEqual(node)) continue;
            Set(ge, Without(list, i));
            return;
        }
    }

    private void AddListener(int ge, EventNode node)
    {
        var list = Get(ge) ?? [];
        foreach (var existing in list)
            if (existing.IsEqual(node))
            {
                Set(ge, list);
                return;
            }
        var grown = new EventNode[list.Length + 1];
        list.CopyTo(grown, 0);
        grown[^1] = node;
        Set(ge, grown);
    }

    private EventNode[]? Get(int ge)
    {
        if ((uint)ge < FastIds) return m_fastMap[ge];
        return eventMap.TryGetValue(ge, out var list) ? list : null;
    }

    private void Set(int ge, EventNode[] list)
    {
        if ((uint)ge < FastIds) m_fastMap[ge] = list;
        else eventMap[ge] = list;
    }

    private static EventNode[] Without(EventNode[] list, int index)
    {
        if (list.Length == 1) return [];
        var shrunk = new EventNode[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, index);
        Array.Copy(list, index + 1, shrunk, index, list.Length - index - 1);
        return shrunk;
    }

    /// <summary>Number of registrations of an id (diagnostics).</summary>
    public int ListenerCount(int ge) => Get(ge)?.Length ?? 0;

    /// <summary>Whether the id has a (possibly empty) listener list.</summary>
    public bool HasList(int ge) => Get(ge) is not null;

    public void TriggerEvent(GameEvent ge, EventParameter? parameter) => TriggerEvent((int)ge, parameter);

    /// <summary>Delivers now, on the calling thread, to the registrations in force when the call begins.</summary>
    public void TriggerEvent(int ge, EventParameter? parameter)
    {
        var snapshot = Get(ge);
        if (snapshot is null)
        {
            if (parameter is { autoRecycle: true }) EventParameter.Cache(parameter);
            return;
        }
        int i = 0;
        while (true)
        {
            try
            {
                for (; i < snapshot.Length; i++) snapshot[i].Trigger(ge, parameter);
                break;
            }
            catch (DestroyedObjectException)
            {
                // The listener's target was destroyed by the engine: drop that registration and go on.
                RemoveSame(ge, snapshot[i]);
                i++;
            }
        }
        if (parameter is { autoRecycle: true }) EventParameter.Cache(parameter);
        if (ge == (int)GameEvent.GE_BEFORE_LOADSCENE) OnLoadSceneRecycle();
    }

    private void RemoveSame(int ge, EventNode node)
    {
        var live = Get(ge);
        if (live is null) return;
        for (int i = 0; i < live.Length; i++)
        {
            if (!live[i].SameAs(node)) continue;
            Set(ge, Without(live, i));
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

    /// <summary>The scene-load purge: drops every registration made with removeOnLoadScene, keeping the order of the rest.</summary>
    public void OnLoadSceneRecycle()
    {
        for (int id = 0; id < FastIds; id++)
            if (m_fastMap[id] is { } list) m_fastMap[id] = Kept(list);
        foreach (var id in eventMap.Keys.ToArray()) eventMap[id] = Kept(eventMap[id]);
    }

    private static EventNode[] Kept(EventNode[] list)
    {
        int keep = 0;
        foreach (var n in list) if (!n.removeOnLoadScene) keep++;
        if (keep == list.Length) return list;
        var kept = new EventNode[keep];
        int k = 0;
        foreach (var n in list) if (!n.removeOnLoadScene) kept[k++] = n;
        return kept;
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
