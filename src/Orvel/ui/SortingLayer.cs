namespace Orvel;

/// <summary>
/// Sorting layers of the current engine: named bands drawn bottom to top, before sort orders are compared. "Default"
/// (id 0) always exists; <see cref="Add"/> puts a new layer on top. A layer's id is its place in that order.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    /// <summary>Adds a layer above all others and returns its id; a name already there keeps its place.</summary>
    public static int Add(string name) => Current().Add(name);

    /// <summary>The id of a named layer, or -1 when there is none.</summary>
    public static int NameToID(string name) => Current().IndexOf(name);

    /// <summary>The name of a layer id, or "" for an unknown id.</summary>
    public static string IDToName(int id)
    {
        var names = Current().m_names;
        return (uint)id < (uint)names.Count ? names[id] : "";
    }

    /// <summary>The drawing place of a named layer (0 for "Default" and for unknown names, which draw on it).</summary>
    public static int GetLayerValueFromName(string name) => Math.Max(0, Current().IndexOf(name));

    /// <summary>The layer names, bottom first.</summary>
    public static IReadOnlyList<string> Layers => Current().m_names;

    private static SortingLayerTable Current() => (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Ui.SortingLayers;
}
