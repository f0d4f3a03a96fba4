namespace VOKRA;

/// <summary>The lifecycle of an object kept by a <see cref="CachePool{T}"/>.</summary>
public interface ICacheable
{
    /// <summary>Once, right after the pool created the object.</summary>
    void OnCreate();

    /// <summary>Every time the object is handed out.</summary>
    void OnUse(object? data);

    /// <summary>Every time the object is given back, before it is stored.</summary>
    void OnRecycle();

    /// <summary>When the pool drops the object for good.</summary>
    void OnRelease();
}
