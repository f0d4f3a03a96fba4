namespace Orvel;

/// <summary>A part of a scene object. Components live on exactly one object.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject? m_owner;

    public SceneObject SceneObject { get { ThrowIfDestroyed(); return m_owner!; } }
    public Transform Transform { get { ThrowIfDestroyed(); return m_owner!.Transform; } }

    public override string Name
    {
        get { ThrowIfDestroyed(); return m_owner!.Name; }
        set { ThrowIfDestroyed(); m_owner!.Name = value; }
    }

    public int Layer => SceneObject.Layer;

    internal override string RawNameForMessages => m_owner?.RawName ?? "";

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called right after the component is attached (before any behaviour callback).</summary>
    internal virtual void OnAttached() { }

    internal override void DestroyNow()
    {
        if (m_destroyed) return;
        if (this is Transform)
        {
            EngineLog.Error("A Transform cannot be destroyed on its own; destroy its scene object instead.");
            return;
        }
        var owner = m_owner;
        BeforeDestroy();
        owner?.m_components.Remove(this);
        MarkDestroyed();
    }

    /// <summary>Runs the disable and destruction callbacks of a component that is about to go.</summary>
    internal virtual void BeforeDestroy() { }
}
