using Orvel;

namespace VOKRA;

/// <summary>
/// The payload of an event. Taken from a pool shared by all threads (<see cref="Get()"/>) and, when
/// <see cref="autoRecycle"/> is set, given back as soon as the delivery of its trigger ends.
/// </summary>
public class EventParameter : CacheObject
{
    public int intParameter;
    public int intParameter1;
    public int intParameter2;
    public long longParameter;
    public long longParameter1;
    public long longParameter2;
    public string? stringParameter;
    public float floatParameter;
    public SceneObject? goParameter;
    public SceneObject? goParameter1;
    public object? msgParameter;
    public object? objParameter;
    public object? objParameter1;
    public object? objParameter2;
    public bool autoRecycle = true;

    private static readonly CachePool<EventParameter> _cache = new(20, null);
    private static readonly Lock s_cacheLock = new();

    /// <summary>Idle records in the pool.</summary>
    public static int PoolCount
    {
        get { lock (s_cacheLock) return _cache.Count; }
    }

    public static EventParameter Get()
    {
        lock (s_cacheLock) return _cache.Get(null)!;
    }

    public static EventParameter Get(object? msg)
    {
        var p = Get();
        p.msgParameter = msg;
        return p;
    }

    public static EventParameter Get(int intparam)
    {
        var p = Get();
        p.intParameter = intparam;
        return p;
    }

    public static EventParameter Get(int intparam1, int intparam2)
    {
        var p = Get();
        p.intParameter1 = intparam1;
        p.intParameter2 = intparam2;
        return p;
    }

    public static EventParameter Get(long longparam1, long longparam2)
    {
        var p = Get();
        p.longParameter1 = longparam1;
        p.longParameter2 = longparam2;
        return p;
    }

    public static EventParameter Get(float floatparam)
    {
        var p = Get();
        p.floatParameter = floatparam;
        return p;
    }

    public static EventParameter Get(string? param)
    {
        var p = Get();
        p.stringParameter = param;
        return p;
    }

    /// <summary>Gives a record back to the pool (reset; kept while fewer than 20 are idle).</summary>
    public static void Cache(EventParameter? ep)
    {
        if (ep is null) return;
        lock (s_cacheLock) _cache.Cache(ep);
    }

    /// <summary>Empties the pool (tests).</summary>
    internal static void ClearPool()
    {
        lock (s_cacheLock) _cache.Clear();
    }

    public void Reset()
    {
        intParameter = intParameter1 = intParameter2 = 0;
        longParameter = longParameter1 = longParameter2 = 0;
        floatParameter = 0;
        stringParameter = "";
        goParameter = goParameter1 = null;
        msgParameter = objParameter = objParameter1 = objParameter2 = null;
        autoRecycle = true;
    }

    public override void OnRecycle() => Reset();
}
