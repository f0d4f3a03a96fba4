using System.Runtime.InteropServices;
using Orvel;

namespace VOKRA;

/// <summary>
/// The event bus: listeners per event id, called at once and in registration order on the raising thread, and
/// events posted from worker threads, delivered on the main thread during the next frame's update.
/// <para>
/// Delivery of a posted batch: entries are moved out of the queue under its lock, then delivered outside it. A listener
/// that throws (other than for a destroyed target) ends the delivery of its own event, as for an immediate trigger;
/// the exception is logged and the rest of the batch is still delivered in the same frame. The batch is cleared
/// whatever happens, so no entry is delivered twice and a failing one never holds back later events.
/// </para>
/// </summary>
public class EventMgr : Behaviour
{
    private readonly Dictionary<int, List<EventNode>> eventMap = new();
    private readonly Queue<EventData> eventQueue = new();
    private readonly List<EventData> dataList = new();
    private readonly CachePool<Triggerlist> m_CacheTriggerlist = new(20, null);

    public void AddListener(GameEvent ge, EventFunction ef, bool removeOnLoadScene = true) =>
        AddListener((int)ge, new EventNode(ef, removeOnLoadScene));

    public void AddListener(int ge, EventFunctionLua ef, bool removeOnLoadScene = true) =>
        AddListener(ge, new EventNode(ef, removeOnLoadScene));

    public void RemoveListener(GameEvent ge, EventFunction ef) => RemoveListener((int)ge, new EventNode(ef, false));

    public void RemoveListener(int ge, EventFunctionLua ef) => RemoveListener(ge, new EventNode(ef, false));

    public void RemoveListener(int ge, EventNode node)
    {
        if (!eventMap.TryGetValue(ge, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].IsEqual(node)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    private void AddListener(int ge, EventNode node)
    {
        if (!eventMap.TryGetValue(ge, out var list))
        {
            list = new List<EventNode>();
            eventMap.Add(ge, list);
        }
        foreach (var existing in CollectionsMarshal.AsSpan(list))
            if (existing.IsEqual(node)) return;
        list.Add(node);
    }

    /// <summary>Number of registrations of an id (diagnostics).</summary>
    public int ListenerCount(int ge) => eventMap.TryGetValue(ge, out var list) ? list.Count : 0;

    /// <summary>Whether the id has a (possibly empty) listener list.</summary>
    public bool HasList(int ge) => eventMap.ContainsKey(ge);

    public void TriggerEvent(GameEvent ge, EventParameter? parameter) => TriggerEvent((int)ge, parameter);

    /// <summary>Delivers now, on the calling thread, to a snapshot of the id's listeners.</summary>
    public void TriggerEvent(int ge, EventParameter? parameter)
    {
        if (!eventMap.TryGetValue(ge, out var live))
        {
            if (parameter is { autoRecycle: true }) EventParameter.Cache(parameter);
            return;
        }
        var snapshot = m_CacheTriggerlist.Get(null)!;
        var nodes = snapshot.Nodes;
        nodes.AddRange(live);
        for (int i = 0; i < nodes.Count; i++)
        {
            try
            {
                nodes[i].Trigger(ge, parameter);
            }
            catch (DestroyedObjectException)
            {
                RemoveSame(live, nodes[i]);
            }
        }
        m_CacheTriggerlist.Cache(snapshot);
        if (parameter is { autoRecycle: true }) EventParameter.Cache(parameter);
        if (ge == (int)GameEvent.GE_BEFORE_LOADSCENE) OnLoadSceneRecycle();
    }

    private static void RemoveSame(List<EventNode> live, EventNode node)
    {
        for (int i = 0; i < live.Count; i++)
        {
            if (!live[i].SameAs(node)) continue;
            live.RemoveAt(i);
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
        foreach (var list in eventMap.Values)
            list.RemoveAll(static n => n.removeOnLoadScene);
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
