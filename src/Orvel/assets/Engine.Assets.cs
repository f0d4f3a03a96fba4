namespace Orvel;

public sealed partial class Engine
{
    private readonly SlotList<AssetBundle> m_assetBundles = new(static b => ref b.m_loadedSlot);
    private readonly Dictionary<string, AssetBundle> m_bundlesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundle> m_releasedBundles = new(StringComparer.Ordinal);
    private BundleSceneSource? m_bundleScenes;

    /// <summary>The asset bundles loaded on this engine, in load order (bundles whose data was released are not listed).</summary>
    public IReadOnlyList<AssetBundle> LoadedAssetBundles => m_assetBundles;

    /// <summary>The loaded bundle of that name, or null (a bundle whose data was released is not found here).</summary>
    public AssetBundle? FindAssetBundle(string name)
        => name is null ? null : m_bundlesByName.GetValueOrDefault(name);

    /// <summary>The bundle that references by bundle name resolve against: the loaded one, else the released one.</summary>
    internal AssetBundle? FindResolvableBundle(string name)
        => FindAssetBundle(name) ?? m_releasedBundles.GetValueOrDefault(name);

    internal IEnumerable<AssetBundle> ReleasedAssetBundles => m_releasedBundles.Values;

    internal void RegisterAssetBundle(AssetBundle bundle)
    {
        // A fresh load takes the name over from a released bundle; the assets taken from that one stay with their holders.
        m_releasedBundles.Remove(bundle.Name);
        m_assetBundles.Add(bundle);
        m_bundlesByName[bundle.Name] = bundle;
        if (m_bundleScenes is null)
        {
            m_bundleScenes = new BundleSceneSource(this);
            SceneLoader.AddSource(m_bundleScenes);
        }
    }

    internal void ReleaseAssetBundle(AssetBundle bundle)
    {
        RemoveLoaded(bundle);
        m_releasedBundles[bundle.Name] = bundle;
    }

    private void RemoveLoaded(AssetBundle bundle)
    {
        if (!m_assetBundles.Remove(bundle)) return;
        if (m_bundlesByName.TryGetValue(bundle.Name, out var b) && b == bundle) m_bundlesByName.Remove(bundle.Name);
    }

    internal void UnregisterAssetBundle(AssetBundle bundle)
    {
        RemoveLoaded(bundle);
        if (m_releasedBundles.TryGetValue(bundle.Name, out var r) && r == bundle) m_releasedBundles.Remove(bundle.Name);
    }
}
