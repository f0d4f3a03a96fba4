using System.Numerics;
using Orvel;
using VOKRA;

public static partial class CommonTools
{
    /// <summary>The local z of an object hidden by <see cref="SetRenderActive"/>.</summary>
    public const float HiddenDepth = -100000f;

    public const string LayerNameUI = "UI";
    public const string LayerNameOutUI = "outui";
    public const string LayerNameEffect = "effect";

    // ---- searching -------------------------------------------------------------------------------

    /// <summary>
    /// The first descendant named <paramref name="name"/>, depth first in child order (a child before its own
    /// descendants, its whole subtree before its next sibling); the node itself is not tested. Null if none.
    /// </summary>
    public static Transform? DeepFindChild(Transform? transform, string name)
    {
        if (!EngineObject.IsAlive(transform)) return null;
        var children = transform!.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!EngineObject.IsAlive(child)) continue;
            if (child.SceneObject.Name == name) return child;
            var found = DeepFindChild(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The same search as <see cref="DeepFindChild"/>.</summary>
    public static Transform? FindChild(Transform? transform, string name) => DeepFindChild(transform, name);

    /// <summary>The nearest ancestor named <paramref name="name"/> (the node itself is not tested); null if none.</summary>
    public static Transform? FindComponentInParentDeepSearch(Transform? transform, string name)
    {
        if (!EngineObject.IsAlive(transform)) return null;
        for (var p = transform!.Parent; p is not null; p = p.Parent)
            if (p.SceneObject.Name == name) return p;
        return null;
    }

    /// <summary>The component of type T on the child found by name or by a "a/b" path of names; null when either is missing.</summary>
    public static T? FindComponent<T>(Transform? transform, string name) where T : class
    {
        if (!EngineObject.IsAlive(transform)) return null;
        return transform!.Find(name)?.GetComponent<T>();
    }

    /// <summary>Among the components of type T on the node and its active descendants (depth first), the first whose object is named <paramref name="name"/>.</summary>
    public static T? FindComponentDeepSearch<T>(Transform? transform, string name) where T : Component
    {
        if (!EngineObject.IsAlive(transform)) return null;
        foreach (var c in transform!.GetComponentsInChildren<T>())
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>The object's component of type T, added when it has none; null for no object.</summary>
    public static T? GetARequiredComponent<T>(SceneObject? obj) where T : Component, new()
    {
        if (!EngineObject.IsAlive(obj)) return null;
        return obj!.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    /// <summary>Calls <paramref name="action"/> once for each element, in order.</summary>
    public static void ApplyAllItem<T>(IEnumerable<T>? sourceList, Action<T>? action)
    {
        if (sourceList is null || action is null) return;
        foreach (var item in sourceList) action(item);
    }

    // ---- children --------------------------------------------------------------------------------

    /// <summary>Destroys every child's object (gone at the end of the frame).</summary>
    public static void CleanUpChild(Transform? parent)
    {
        if (!EngineObject.IsAlive(parent)) return;
        foreach (var child in parent!.Children.ToArray())
            if (EngineObject.IsAlive(child)) EngineObject.Destroy(child.SceneObject);
    }

    /// <summary>Deactivates every child.</summary>
    public static void HideChild(Transform? parent)
    {
        if (!EngineObject.IsAlive(parent)) return;
        foreach (var child in parent!.Children.ToArray())
            if (EngineObject.IsAlive(child)) child.SceneObject.SetActive(false);
    }

    /// <summary>
    /// A new, active instance of the template at <paramref name="path"/> under <paramref name="parent"/> (the scene
    /// root when none), named as the template, at local scale 1 and filling its anchors (a UI rectangle) or at the
    /// parent's origin. Null when the template is missing.
    /// </summary>
    public static SceneObject? AddSubChild(Transform? parent, string path)
    {
        var template = CoreEntry.gResLoader.Load(path);
        if (!EngineObject.IsAlive(template)) return null;
        var instance = EngineObject.Instantiate(template!);
        if (!EngineObject.IsAlive(instance)) return null;
        var t = instance.Transform;
        t.SetParent(EngineObject.IsAlive(parent) ? parent : null, true);
        instance.Name = instance.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        t.LocalScale = Vector3.One;
        instance.SetActive(true);
        if (t is RectTransform rt)
        {
            rt.AnchoredPosition3D = Vector3.Zero;
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
        else
        {
            t.LocalPosition = Vector3.Zero;
        }
        return instance;
    }

    // ---- visibility by depth ---------------------------------------------------------------------

    /// <summary>Keeps the local x and y; local z 0 when shown, <see cref="HiddenDepth"/> when hidden.</summary>
    public static void SetRenderActive(Transform? tran, bool flag)
    {
        if (!EngineObject.IsAlive(tran)) return;
        var p = tran!.LocalPosition;
        tran.LocalPosition = new Vector3(p.X, p.Y, flag ? 0f : HiddenDepth);
    }

    /// <summary>A canvas group on the object goes to alpha 1 or 0; then as <see cref="SetRenderActive"/>.</summary>
    public static void SetSubRenderActive(Transform? tran, bool flag)
    {
        if (!EngineObject.IsAlive(tran)) return;
        var group = tran!.GetComponent<CanvasGroup>();
        if (group is not null) group.Alpha = flag ? 1f : 0f;
        SetRenderActive(tran, flag);
    }

    /// <summary>True unless the local z is exactly <see cref="HiddenDepth"/>.</summary>
    public static bool IsRenderActive(Transform? tran) =>
        EngineObject.IsAlive(tran) && tran!.LocalPosition.Z != HiddenDepth;

    // ---- layers ----------------------------------------------------------------------------------

    /// <summary>The layer of the object and of every descendant, active or not.</summary>
    public static void SetLayer(SceneObject? go, int layer)
    {
        if (!EngineObject.IsAlive(go)) return;
        if ((uint)layer > 31u)
        {
            Util.LogError("SetLayer: " + layer + " is not a layer");
            return;
        }
        SetLayerTree(go!.Transform, layer);
    }

    private static void SetLayerTree(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (EngineObject.IsAlive(children[i])) SetLayerTree(children[i], layer);
    }

    /// <summary>The object to the named layer, then every active object below it.</summary>
    public static void SetLayer(Transform? trans, string layerName)
    {
        if (!EngineObject.IsAlive(trans)) return;
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Util.LogError("SetLayer: no layer named '" + layerName + "'");
            return;
        }
        trans!.SceneObject.Layer = layer;
        SetActiveLayerTree(trans, layer);
    }

    private static void SetActiveLayerTree(Transform t, int layer)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!EngineObject.IsAlive(child) || !child.SceneObject.ActiveInHierarchy) continue;
            child.SceneObject.Layer = layer;
            SetActiveLayerTree(child, layer);
        }
    }

    /// <summary>
    /// Over the object and every descendant: a name in <paramref name="nodes"/> gets <paramref name="layer"/>, and a
    /// name containing "Effect_" gets the layer "effect" (which wins). Nothing happens for a missing or empty set.
    /// </summary>
    public static void SetLayer(SceneObject? go, int layer, ICollection<string>? nodes)
    {
        if (nodes is null || nodes.Count == 0 || !EngineObject.IsAlive(go)) return;
        if ((uint)layer > 31u)
        {
            Util.LogError("SetLayer: " + layer + " is not a layer");
            return;
        }
        SetNamedLayerTree(go!.Transform, layer, nodes, Layers.NameToLayer(LayerNameEffect));
    }

    private static void SetNamedLayerTree(Transform t, int layer, ICollection<string> nodes, int effect)
    {
        var go = t.SceneObject;
        var name = go.Name;
        if (nodes.Contains(name)) go.Layer = layer;
        if (effect >= 0 && name.Contains("Effect_", StringComparison.Ordinal)) go.Layer = effect;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (EngineObject.IsAlive(children[i])) SetNamedLayerTree(children[i], layer, nodes, effect);
    }

    /// <summary>The whole subtree to "UI" (true) or "outui" (false).</summary>
    public static void SetlayerUI(Transform? tran, bool v)
    {
        if (!EngineObject.IsAlive(tran)) return;
        SetLayer(tran!.SceneObject, Layers.NameToLayer(v ? LayerNameUI : LayerNameOutUI));
    }

    /// <summary>True unless the object's own layer is "outui".</summary>
    public static bool IsUIActive(Transform? tran) =>
        EngineObject.IsAlive(tran) && tran!.SceneObject.Layer != Layers.NameToLayer(LayerNameOutUI);

    // ---- other -----------------------------------------------------------------------------------

    /// <summary>True for a missing event parameter or one without a message object.</summary>
    public static bool IsEventMsgNull(EventParameter? msg) => msg is null || msg.msgParameter is null;

    /// <summary>
    /// Whether the pointer is over a UI object of the current event system. On a phone only a touch counts: with no
    /// finger on the screen the answer is false.
    /// </summary>
    public static bool CheckGuiRaycastObjects()
    {
        var es = EventSystem.Current;
        if (es is null) return false;
        if (EnginePlatform.IsMobile)
        {
            var input = Engine.Current.Input;
            bool touching = input.PointerPresent && (input.PointerHeld || input.PointerDown || input.PointerUp);
            if (!touching) return false;
        }
        return es.IsPointerOverUIObject();
    }
}
