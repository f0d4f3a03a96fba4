namespace VOKRA;

/// <summary>Base of most cacheable types; every lifecycle step does nothing unless overridden.</summary>
public class CacheObject : ICacheable
{
    public virtual void OnCreate() { }
    public virtual void OnUse(object? data) { }
    public virtual void OnRecycle() { }
    public virtual void OnRelease() { }
}
