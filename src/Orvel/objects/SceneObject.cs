/*
 * Holds the state of one node in a scene tree and the operations that change or search it. Parent
 * and child links live in the transforms, so walks follow m_children or m_parent and step back to
 * objects through m_owner. A null m_scene marks a template, whose added behaviours and destruction
 * do not go through Activation. Destruction deactivates a live object first, then marks the
 * subtree destroyed from the leaves up, and only then unlinks its top.
 */
namespace Orvel;

/// <summary>
/// An object of a scene: a name, an active flag, a layer, a transform and components.
/// Objects made with <see cref="CreateTemplate"/> belong to no scene: they are templates (asset content),
/// receive no callbacks, and are brought to life by <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal Engine? m_engine;
    internal Scene? m_scene;
    /// <summary>
    /// The constructor attaches the transform first and ReplaceTransform swaps it in place, so it
    /// stays ahead of the components added later.
    /// </summary>
    internal readonly List<Component> m_components = new(2);
    internal Transform m_transform;
    /// <summary>Slot in the list that holds this object: its parent's children, or its scene's root objects.</summary>
    internal int m_siblingSlot = -1;
    /// <summary>Slot in the spawned list of the pool that handed this object out.</summary>
    internal int m_spawnedSlot = -1;
    internal bool m_activeSelf = true;
    /// <summary>
    /// Stored rather than computed on each read: SetActive hands the new effective state to
    /// Activation.Propagate, and the searches rely on this flag to skip whole subtrees.
    /// </summary>
    internal bool m_activeInHierarchy;
    private int m_layer;

    /// <summary>Creates a live object at the root of the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, Engine.Current, null) { }

    /// <summary>Creates a live object with the given components added in order.</summary>
    public SceneObject(string name, params Type[] components) : this(name, Engine.Current, null)
    {
        // The object already sits in its scene here, so each behaviour passes through
        // Activation.OnBehaviourAdded before the next type is added.
        foreach (var t in components) AddComponent(t);
    }

    internal SceneObject(string name, Engine? engine, Scene? scene, bool template = false)
    {
        RawName = name;
        m_engine = template ? null : engine;
        m_transform = new Transform();
        // Runs while m_scene is still null, so the transform's OnAttached sees an object without a
        // scene; AddRoot below comes after the transform exists.
        AttachComponent(m_transform);
        if (!template)
        {
            var e = engine ?? throw new InvalidOperationException("No engine is running.");
            m_scene = scene ?? e.SceneLoader.TargetSceneForNewObjects;
            m_scene.AddRoot(this);
            m_activeInHierarchy = true;
        }
        else
        {
            // A template counts as active so that searches without includeInactive still find its
            // components; IsLiveActive tells it apart by the scene test.
            m_activeInHierarchy = true;
        }
    }

    /// <summary>Creates a template object: part of no scene, no callbacks, copied by Instantiate.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, null, template: true);

    public bool IsTemplate => m_scene is null;
    internal bool IsLive => m_scene is not null && !m_destroyed;
    internal bool IsLiveActive => m_scene is not null && m_activeInHierarchy && !m_destroyed;

    public Transform Transform { get { ThrowIfDestroyed(); return m_transform; } }
    public Scene? Scene { get { ThrowIfDestroyed(); return m_scene; } }
    public SceneObject SceneObjectSelf => this;

    public int Layer
    {
        get { ThrowIfDestroyed(); return m_layer; }
        set
        {
            ThrowIfDestroyed();
            // The cast folds both bounds into one test: -1 becomes 4294967295 and is rejected just
            // as 32 is.
            if ((uint)value > 31u) throw new ArgumentOutOfRangeException(nameof(value), "Layer must be 0-31.");
            m_layer = value;
        }
    }

    public bool ActiveSelf { get { ThrowIfDestroyed(); return m_activeSelf; } }

    /// <summary>Active itself and all its parents are active.</summary>
    public bool ActiveInHierarchy { get { ThrowIfDestroyed(); return m_activeInHierarchy; } }

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (m_activeSelf == value) return;
        m_activeSelf = value;
        var parent = m_transform.m_parent;
        // Under an inactive parent the effective state stays false: SetActive(true) then records
        // only m_activeSelf, and Propagate receives false.
        bool parentActive = parent is null || parent.m_owner!.m_activeInHierarchy;
        Activation.Propagate(this, parentActive && value);
    }

    // ---- components --------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ThrowIfDestroyed();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(m_transform)) return m_transform; // asking for Transform on a UI object keeps its rect
            var replacement = (Transform)ComponentFactory.Create(type);
            ReplaceTransform(replacement);
            return replacement;
        }
        var c = ComponentFactory.Create(type);
        AttachComponent(c);
        // IsLive looks at the scene and not at the active flag, so behaviours added to an inactive
        // object are reported as well, while those of a template are not.
        if (c is Behaviour b && IsLive) Activation.OnBehaviourAdded(b);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        // The owner must be set before OnAttached, because the component reaches its object and
        // transform through it.
        c.m_owner = this;
        m_components.Add(c);
        c.OnAttached();
    }

    internal void ReplaceTransform(Transform replacement)
    {
        // Swaps the transform while keeping placement, parent, children and list position. The
        // replacement takes over every link before the old one is marked destroyed, so stale
        // references to the old transform throw when used.
        var old = m_transform;
        replacement.m_owner = this;
        replacement.CopyPlacementFrom(old);
        var parent = old.m_parent;
        parent?.m_children.Replace(old, replacement);
        replacement.m_parent = parent;
        // The copy is taken before Clear, which would otherwise lose the children that still need
        // their m_parent redirected.
        var children = old.m_children.ToArray();
        old.m_children.Clear();
        replacement.m_children.AddRange(children);
        foreach (var child in children) child.m_parent = replacement;
        old.m_parent = null;
        m_components[m_components.IndexOf(old)] = replacement;
        m_transform = replacement;
        // MarkDestroyed is called directly because Component.DestroyNow refuses a Transform.
        old.MarkDestroyed();
        replacement.OnAttached();
    }

    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].m_destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ThrowIfDestroyed();
        foreach (var c in m_components)
            if (type.IsInstanceOfType(c) && !c.m_destroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        ThrowIfDestroyed();
        var result = new List<T>();
        foreach (var c in m_components) if (c is T t && !c.m_destroyed) result.Add(t);
        return result.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject go, bool includeInactive) where T : class
    {
        // The flag covers the parents too, so an inactive object ends the search of its whole
        // subtree.
        if (!includeInactive && !go.m_activeInHierarchy) return null;
        // The object's own components come before those of its children, and the first child's
        // subtree is finished before the second child is tried.
        foreach (var c in go.m_components)
            if (c is T t && !c.m_destroyed) return t;
        foreach (var child in go.m_transform.m_children)
        {
            var found = FindInChildren<T>(child.m_owner!, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    /// <summary>Appends the components of type T of this object and its descendants (depth first) to <paramref name="result"/>.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> result) where T : class
    {
        ThrowIfDestroyed();
        Collect(this, includeInactive, result);
    }

    private static void Collect<T>(SceneObject go, bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !go.m_activeInHierarchy) return;
        foreach (var c in go.m_components)
            if (c is T t && !c.m_destroyed) result.Add(t);
        foreach (var child in go.m_transform.m_children)
            Collect(child.m_owner!, includeInactive, result);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        for (var t = m_transform; t is not null; t = t.m_parent)
        {
            var go = t.m_owner!;
            // An inactive object is passed over but the climb goes on: with this object switched
            // off under an active parent, the parent's component is still found.
            if (!includeInactive && !go.m_activeInHierarchy) continue;
            foreach (var c in go.m_components)
                if (c is T found && !c.m_destroyed) return found;
        }
        return null;
    }

    // ---- lookup ------------------------------------------------------------------------

    /// <summary>
    /// Finds an active live object by name, or by path ("a/b/c", starting at a root object) when the text holds '/'.
    /// Searches every loaded scene, the survivors included.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null || string.IsNullOrEmpty(nameOrPath)) return null;
        bool isPath = nameOrPath.Contains('/');
        var trimmed = nameOrPath.Trim('/');
        // Text made only of slashes, such as "/", trims to nothing and names no object.
        if (isPath && trimmed.Length == 0) return null;
        foreach (var scene in engine.SceneLoader.LoadedScenesWithPersistent())
        {
            foreach (var root in scene.m_roots)
            {
                if (root.m_destroyed) continue;
                if (isPath)
                {
                    // "/Root" names a root object; "Root/a/b" an object below one.
                    int slash = trimmed.IndexOf('/');
                    // For "Root/a/b" slash is 4: "Root" must match the root's name and "a/b" goes
                    // to Transform.Find. "/Root" trims to "Root" with no slash left, so the root
                    // itself is the match.
                    if (root.RawName != (slash < 0 ? trimmed : trimmed[..slash])) continue;
                    var t = slash < 0 ? root.m_transform : root.m_transform.Find(trimmed[(slash + 1)..]);
                    // An inactive match does not end the search; a later root of the same name may
                    // still supply an active one.
                    if (t is not null && t.m_owner!.m_activeInHierarchy) return t.m_owner;
                }
                else
                {
                    // A plain name matches at any depth, unlike a path, which has to start at a
                    // root.
                    var found = FindByName(root, nameOrPath);
                    if (found is not null) return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject go, string name)
    {
        // Nothing below an inactive object can be active, so its subtree is skipped without
        // comparing names.
        if (!go.m_activeInHierarchy || go.m_destroyed) return null;
        if (go.RawName == name) return go;
        foreach (var child in go.m_transform.m_children)
        {
            var f = FindByName(child.m_owner!, name);
            if (f is not null) return f;
        }
        return null;
    }

    // ---- scenes and destruction ----------------------------------------------------------

    internal void MoveToPersistentScene()
    {
        // Only roots move, since a child is held by its parent's list and not by the scene's;
        // KeepAcrossScenes therefore passes the topmost object. Templates have neither scene nor
        // engine and are left alone.
        if (m_scene is null || m_engine is null || m_transform.m_parent is not null) return;
        var target = m_engine.SceneLoader.PersistentScene;
        if (m_scene == target) return;
        // m_siblingSlot has room for one position, so the object leaves the old root list before
        // it joins the new one.
        m_scene.RemoveRoot(this);
        target.AddRoot(this);
        SetSceneRecursive(this, target);
    }

    internal static void SetSceneRecursive(SceneObject go, Scene? scene)
    {
        // Each object stores its own scene, so a move has to rewrite the whole subtree and not
        // just the root.
        go.m_scene = scene;
        foreach (var child in go.m_transform.m_children) SetSceneRecursive(child.m_owner!, scene);
    }

    internal override void DestroyNow()
    {
        if (m_destroyed) return;
        // Deactivation comes first, while the components are not yet marked destroyed and their
        // members can still be used.
        if (IsLive && m_activeInHierarchy) Activation.Propagate(this, false);
        DestroyTree(this);
        // Reads the field and not the Transform property, which would throw now that DestroyTree
        // has marked this object. Only the top of the subtree is unlinked; descendants stay linked
        // to their destroyed parents.
        var parent = m_transform.m_parent;
        if (parent is not null) parent.m_children.Remove(m_transform);
        else m_scene?.RemoveRoot(this);
        m_transform.m_parent = null;
    }

    private static void DestroyTree(SceneObject go)
    {
        // Iterates over copies, so a BeforeDestroy callback that changes the child or component
        // lists does not break the loop.
        foreach (var child in go.m_transform.m_children.ToArray()) DestroyTree(child.m_owner!);
        var comps = go.m_components.ToArray();
        // Runs backwards, so the components [Transform, A, B] go in the order B, A, Transform, and
        // the callbacks of A and B still have a working transform.
        for (int i = comps.Length - 1; i >= 0; i--)
        {
            if (comps[i].m_destroyed) continue;
            comps[i].BeforeDestroy();
            comps[i].MarkDestroyed();
        }
        // Marked last, so the object's own members do not throw while its components run their
        // callbacks.
        go.MarkDestroyed();
    }
}
