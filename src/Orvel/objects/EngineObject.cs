namespace Orvel;

/// <summary>
/// Base of every engine-owned object (scene objects, components, assets).
/// A destroyed object compares equal to null and converts to false; touching one of its
/// engine members raises <see cref="DestroyedObjectException"/>.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string m_name = "";
    internal bool m_destroyed;
    internal bool m_pendingDestroy;
    /// <summary>Timed destroys queued for this object, newest first.</summary>
    internal Engine.TimedDestroy? m_timedDestroys;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
        Engine.CurrentOrNull?.Track(this);
    }

    /// <summary>Unique per process; never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get { ThrowIfDestroyed(); return m_name; }
        set { ThrowIfDestroyed(); m_name = value ?? ""; }
    }

    /// <summary>True once the object has been destroyed (end of frame or immediately).</summary>
    public bool IsDestroyed => m_destroyed;

    internal string RawName { get => m_name; set => m_name = value ?? ""; }

    protected internal void ThrowIfDestroyed()
    {
        if (m_destroyed) throw new DestroyedObjectException(GetType().Name, RawNameForMessages);
    }

    /// <summary>Marks the object destroyed; its queued timed destroys let go of it.</summary>
    internal void MarkDestroyed()
    {
        m_destroyed = true;
        if (m_timedDestroys is not null) Engine.DropTimedDestroys(this);
    }

    /// <summary>The name used in messages, read without the destroyed check.</summary>
    internal virtual string RawNameForMessages => m_name;

    /// <summary>True for a live (non-null, not destroyed) object.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.m_destroyed;

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = !IsAlive(a), bNull = !IsAlive(b);
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>
    /// Identity, plus a destroyed object equals null. Two different destroyed objects are not equal here (they are
    /// under ==), so collection lookups such as List.Remove never pick another destroyed object.
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is null && m_destroyed);
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{RawNameForMessages} ({GetType().Name})";

    // ---- lifetime ----------------------------------------------------------------------

    /// <summary>Destroys a scene object, component or asset at the end of the current frame (or after a game-time delay).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        var engine = Engine.CurrentOrNull;
        if (engine is null) { DestroyImmediate(obj); return; }
        engine.QueueDestroy(obj!, delay);
    }

    /// <summary>Destroys at once, running disable and destruction callbacks now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    internal abstract void DestroyNow();

    /// <summary>Marks the root of a scene object (or of a component's object) to survive scene changes.</summary>
    public static void KeepAcrossScenes(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        var go = obj switch { SceneObject g => g, Component c => c.m_owner, _ => null };
        if (!IsAlive(go)) return;
        go!.Transform.Root.SceneObject.MoveToPersistentScene();
    }

    /// <summary>Copies a template (a scene object or a component of one); see <see cref="TemplateCopier"/> for the rules.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => TemplateCopier.Instantiate(original, parent, worldPositionStays);

    /// <summary>Copies a template placed at a world position and rotation; its creation callbacks see that placement.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => TemplateCopier.Instantiate(original, parent, false, (position, rotation));

    /// <summary>First live component of type T in the loaded scenes (active objects only unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null) return null;
        foreach (var scene in engine.Scenes.LoadedScenesWithPersistent())
            foreach (var root in scene.RootsSnapshot())
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var result = new List<T>();
        var engine = Engine.CurrentOrNull;
        if (engine is null) return result;
        foreach (var scene in engine.Scenes.LoadedScenesWithPersistent())
            foreach (var root in scene.RootsSnapshot())
                root.GetComponentsInChildren(includeInactive, result);
        return result;
    }
}
