namespace Orvel;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    /// <summary>The root objects in order; each knows its slot, so adding and removing one is O(1).</summary>
    internal readonly SlotList<SceneObject> m_roots = new(static go => ref go.m_siblingSlot);

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>The scene of the objects that survive scene changes.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => m_roots.Count;

    public SceneObject[] GetRootObjects() => RootsSnapshot();

    internal SceneObject[] RootsSnapshot()
    {
        var result = new List<SceneObject>(m_roots.Count);
        foreach (var r in m_roots) if (!r.m_destroyed) result.Add(r);
        return result.ToArray();
    }

    internal void AddRoot(SceneObject go) => m_roots.Add(go);

    internal void RemoveRoot(SceneObject go) => m_roots.Remove(go);

    public override string ToString() => Name;
}
