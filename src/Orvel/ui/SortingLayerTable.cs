namespace Orvel;

/// <summary>The sorting layers of one engine (see <see cref="SortingLayer"/>).</summary>
internal sealed class SortingLayerTable
{
    internal readonly List<string> m_names = [SortingLayer.DefaultName];

    public int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int i = IndexOf(name);
        if (i >= 0) return i;
        m_names.Add(name);
        return m_names.Count - 1;
    }

    public int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < m_names.Count; i++)
            if (m_names[i] == name) return i;
        return -1;
    }

    /// <summary>Drawing place of a layer name; unknown names draw on "Default".</summary>
    public int ValueOf(string? name) => Math.Max(0, IndexOf(name));
}
