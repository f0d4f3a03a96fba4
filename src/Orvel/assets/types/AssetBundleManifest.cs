namespace Orvel;

/// <summary>The manifest object of a bundle folder: every bundle name and each bundle's dependencies.</summary>
public sealed class AssetBundleManifest : Asset
{
    private readonly string[] m_names;
    private readonly int m_listed;
    private readonly int[][] m_deps;
    private readonly Dictionary<string, int> m_index = new(StringComparer.Ordinal);

    /// <param name="names">The listed bundles first, then names that only occur as dependencies.</param>
    internal AssetBundleManifest(string[] names, int listed, int[][] deps) : base("AssetBundleManifest")
    {
        m_names = names;
        m_listed = listed;
        m_deps = deps;
        for (int i = 0; i < listed; i++) m_index.TryAdd(names[i], i);
    }

    /// <summary>Every bundle of the folder, in manifest order.</summary>
    public string[] GetAllAssetBundles() => m_names[..m_listed];

    /// <summary>The bundles that <paramref name="assetBundleName"/> refers to directly; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string assetBundleName)
        => m_index.TryGetValue(assetBundleName, out int i) ? Array.ConvertAll(m_deps[i], d => m_names[d]) : [];

    /// <summary>Every bundle reachable through dependencies listed in this manifest (nearest first, each once, never the bundle itself).</summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        if (!m_index.TryGetValue(assetBundleName, out int start)) return [];
        var seen = new HashSet<int> { start };
        var order = new List<string>();
        var queue = new Queue<int>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            int cur = queue.Dequeue();
            if (cur >= m_listed) continue;
            foreach (int d in m_deps[cur])
                if (seen.Add(d)) { order.Add(m_names[d]); queue.Enqueue(d); }
        }
        return order.ToArray();
    }
}
