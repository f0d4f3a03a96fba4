namespace Orvel;

/// <summary>Active-state propagation and the awake / enable / disable callbacks it triggers.</summary>
internal static class Activation
{
    /// <summary>
    /// Sets the hierarchy-active state of an object and its subtree. The flags of the whole subtree are updated
    /// first, then the callbacks run (parents first), so a callback sees the final state of every object below.
    /// </summary>
    public static void Propagate(SceneObject go, bool newState)
    {
        if (go.m_activeInHierarchy == newState) return;
        go.m_activeInHierarchy = newState;
        foreach (var child in go.m_transform.m_children) Recompute(child.m_owner!, newState);
        if (go.m_scene is null) return;
        if (newState)
        {
            if (!go.m_engine!.m_deferActivation) ActivateTree(go);
        }
        else DeactivateTree(go);
    }

    /// <summary>Runs disable for every behaviour of an inactive live subtree and stops its routines.</summary>
    private static void DeactivateTree(SceneObject go)
    {
        if (go.m_activeInHierarchy || go.m_destroyed) return;
        var engine = go.m_engine!;
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.m_destroyed) continue;
            Disable(b);
            engine.Routines.StopAll(b);
        }
        var children = go.m_transform.m_children;
        for (int i = 0; i < children.Count; i++) DeactivateTree(children[i].m_owner!);
    }

    /// <summary>Recomputes hierarchy-active flags of a subtree without running any callback.</summary>
    public static void Recompute(SceneObject go, bool parentActive)
    {
        go.m_activeInHierarchy = parentActive && go.m_activeSelf;
        foreach (var child in go.m_transform.m_children) Recompute(child.m_owner!, go.m_activeInHierarchy);
    }

    /// <summary>Runs awake and enable for every behaviour of the active part of a live subtree, parents first.</summary>
    public static void ActivateTree(SceneObject go)
    {
        if (!go.IsLiveActive) return;
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.m_destroyed && go.IsLiveActive) Activate(b);
        var children = go.m_transform.m_children;
        for (int i = 0; i < children.Count; i++) ActivateTree(children[i].m_owner!);
    }

    public static void OnBehaviourAdded(Behaviour b)
    {
        var go = b.m_owner!;
        if (go.m_engine!.m_deferActivation || !go.m_activeInHierarchy) return;
        Activate(b);
    }

    public static void Activate(Behaviour b)
    {
        var go = b.m_owner!;
        var engine = go.m_engine!;
        if (!b.m_awoken)
        {
            b.m_awoken = true;
            engine.Invoke(b, static x => x.CallAwake());
        }
        if (b.m_enabled && !b.m_destroyed && go.IsLiveActive) Enable(b);
    }

    public static void Enable(Behaviour b)
    {
        if (b.m_enabledActive) return;
        b.m_enabledActive = true;
        var engine = b.m_owner!.m_engine!;
        engine.RegisterEnabled(b);
        engine.Invoke(b, static x => x.CallOnEnable());
    }

    public static void Disable(Behaviour b)
    {
        if (!b.m_enabledActive) return;
        b.m_enabledActive = false;
        var engine = b.m_owner!.m_engine!;
        engine.UnregisterEnabled(b);
        engine.Invoke(b, static x => x.CallOnDisable());
    }
}
