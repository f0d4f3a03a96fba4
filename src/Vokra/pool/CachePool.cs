namespace VOKRA;

/// <summary>
/// A bounded free list of reusable objects. Not locked: each pool is used from one thread at a time
/// (the event bus locks around its shared payload pool).
/// </summary>
public class CachePool<T> where T : class, ICacheable, new()
{
    public delegate T? NewDelegate();

    protected NewDelegate? m_NewFunction;
    protected readonly Stack<T> m_CacheObjects = new();
    protected int m_Size;

    public CachePool(int size, NewDelegate? newfun)
    {
        m_Size = Math.Max(0, size);
        m_NewFunction = newfun;
    }

    /// <summary>Number of idle objects.</summary>
    public int Count => m_CacheObjects.Count;

    /// <summary>The most idle objects kept. Shrinking releases idle objects, most recent first.</summary>
    public int Size
    {
        get => m_Size;
        set
        {
            m_Size = Math.Max(0, value);
            while (m_CacheObjects.Count > m_Size) m_CacheObjects.Pop().OnRelease();
        }
    }

    /// <summary>Hands out an idle object, or a new one (null when the factory gives null).</summary>
    public T? Get(object? data)
    {
        T? obj;
        if (m_CacheObjects.Count == 0)
        {
            obj = m_NewFunction is not null ? m_NewFunction() : new T();
            if (obj is null) return null;
            obj.OnCreate();
        }
        else
        {
            obj = m_CacheObjects.Pop();
        }
        obj.OnUse(data);
        return obj;
    }

    /// <summary>Gives an object back; null and objects already idle are ignored.</summary>
    public void Cache(T? obj)
    {
        if (obj is null || Contains(obj)) return;
        obj.OnRecycle();
        if (m_CacheObjects.Count < m_Size) m_CacheObjects.Push(obj);
        else obj.OnRelease();
    }

    /// <summary>Drops every idle object.</summary>
    public void Clear()
    {
        while (m_CacheObjects.Count > 0) m_CacheObjects.Pop().OnRelease();
    }

    private bool Contains(T obj)
    {
        foreach (var o in m_CacheObjects)
            if (ReferenceEquals(o, obj)) return true;
        return false;
    }
}
