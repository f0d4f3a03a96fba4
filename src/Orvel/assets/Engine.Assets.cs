namespace Orvel;

public sealed partial class Engine
{
    private readonly List<AssetBundle> m_assetBundles = new();
    private BundleSceneSource? m_bundleScenes;

    /// <summary>The asset bundles loaded on this engine, in load order.</summary>
    public IReadOnlyList<AssetBundle> LoadedAssetBundles => m_assetBundles;

    /// <summary>The loaded bundle of that name, or null.</summary>
    public AssetBundle? FindAssetBundle(string name)
    {
        foreach (var b in m_assetBundles) if (b.Name == name) return b;
        return null;
    }

    internal void RegisterAssetBundle(AssetBundle bundle)
    {
        m_assetBundles.Add(bundle);
        if (m_bundleScenes is null)
        {
            m_bundleScenes = new BundleSceneSource(this);
            SceneLoader.AddSource(m_bundleScenes);
        }
    }

    internal void UnregisterAssetBundle(AssetBundle bundle) => m_assetBundles.Remove(bundle);
}
