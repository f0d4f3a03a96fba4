namespace Orvel;

/// <summary>Shared helpers of the UI components.</summary>
internal static class UiComponents
{
    /// <summary>UI components need a rectangle: a plain transform is replaced by one.</summary>
    public static void EnsureRectTransform(SceneObject go)
    {
        if (go.m_transform is not RectTransform) go.AddComponent<RectTransform>();
    }

    public static T? Find<T>(SceneObject go) where T : class
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].m_destroyed) return t;
        return null;
    }
}

internal static class TransformLayoutExtensions
{
    /// <summary>Brings a rectangle's layout up to date; plain transforms have none.</summary>
    public static void EnsureRect(this Transform t)
    {
        if (t is RectTransform rt) rt.EnsureLayout();
    }
}
