using Orvel;

namespace VOKRA;

/// <summary>
/// A loaded bundle: its reference count, the time it was last touched, and the assets taken out of it, cached by name
/// and requested type (one image yields a texture and a sprite of the same name). A cached asset that was destroyed
/// counts as absent.
/// </summary>
public sealed class LoadedBundle
{
    public readonly string m_abName;
    private int m_referencedCount;
    private float m_unloadTime;
    private readonly Dictionary<(string Name, Type Type), EngineObject?> m_dicAssetCache = new();
    // Entries of the bundle's table taken out (by name and asset kind), for UnloadSelf.
    private readonly HashSet<(string Name, Type Kind)> m_taken = new();
    private int m_iAssetCount;
    // Dependencies on which this record holds no reference (they closed a dependency cycle when it was loaded).
    private HashSet<string>? m_notHeld;
    private AssetBundle? m_released;

    public LoadedBundle(string abName, AssetBundle? ab, int refCount)
    {
        m_abName = abName;
        Bundle = ab;
        m_referencedCount = refCount;
    }

    public AssetBundle? Bundle { get; private set; }

    public bool Persistent { get; set; }

    public int ReferencedCount
    {
        get => m_referencedCount;
        set
        {
            m_referencedCount = value;
            m_unloadTime = Now;
            if (value < 0) Util.LogError(m_abName + " 引用计数为负   " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public bool IsCanRemove => !Persistent && ReferencedCount <= 0;

    public bool IsTimeOut => Now - m_unloadTime >= AppConst.AssetCacheTime;

    /// <summary>The loadable entries of the bundle's table (scenes excluded), counted once while the data is there.</summary>
    public int AssetCount
    {
        get
        {
            if (m_iAssetCount != 0) return m_iAssetCount;
            if (Bundle is null) return 0;
            int n = 0;
            foreach (var (_, kind) in Bundle.GetAssetTable()) if (kind != AssetKind.Scene) n++;
            m_iAssetCount = n;
            return n;
        }
    }

    /// <summary>Cached entries (found or not), for diagnostics.</summary>
    internal int CachedCount => m_dicAssetCache.Count;

    internal float UnloadTime => m_unloadTime;

    private static float Now => Time.RealTimeSinceStartup;

    public EngineObject? LoadAsset(string name, Type type)
    {
        var key = (name, type);
        if (m_dicAssetCache.TryGetValue(key, out var cached) && (cached is null || EngineObject.IsAlive(cached)))
        {
            m_unloadTime = Now;
            return cached;
        }
        if (Bundle is null)
        {
            Util.LogError(string.Format("AssetBundle:{0} is null, load asset:{1},type:{2}, fail!!", m_abName, name, type.Name));
            return null;
        }
        var asset = Bundle.LoadAsset(name, type);
        if (asset is null && (name.EndsWith(".lua", StringComparison.Ordinal) || name.EndsWith(".bin", StringComparison.Ordinal)))
            asset = Bundle.LoadAsset(name + ".txt", type);
        Store(key, asset);
        m_unloadTime = Now;
        return asset;
    }

    public T? LoadAsset<T>(string name) where T : EngineObject
    {
        m_unloadTime = Now;
        var key = (name, typeof(T));
        if (m_dicAssetCache.TryGetValue(key, out var cached) && (cached is null || EngineObject.IsAlive(cached))) return (T?)cached;
        if (Bundle is null) return null;
        var asset = Bundle.LoadAsset<T>(name);
        Store(key, asset);
        return asset;
    }

    private void Store((string Name, Type Type) key, EngineObject? asset)
    {
        m_dicAssetCache[key] = asset;
        if (asset is not null) m_taken.Add((key.Name, KindOf(asset)));
    }

    /// <summary>One key per table entry: a template taken as its object or as one of its components is the same entry.</summary>
    private static Type KindOf(EngineObject asset) => asset is SceneObject or Component ? typeof(SceneObject) : asset.GetType();

    /// <summary>Unloads the bundle (assets taken out stay alive) and releases its dependencies.</summary>
    public void Unload()
    {
        if (Bundle is not null)
        {
            Bundle.Unload(false);
            Bundle = null;
            m_iAssetCount = 0;
        }
        else
        {
            Util.LogWarning("Bundle is null: " + m_abName);
            // The engine bundle whose data was released early ends now; the assets taken out stay alive.
            m_released?.Unload(false);
            m_released = null;
        }
        if (LoadModule.Instance is { } module)
        {
            foreach (var dep in module.GetDependencies(m_abName))
            {
                // A dependency that closed a cycle (the bundle itself included) never got a reference from it.
                if (dep == m_abName || m_notHeld?.Contains(dep) == true) continue;
                LoadedBundleCtrl.Instance.UnReferenceLoadedBundle(dep);
            }
        }
        m_dicAssetCache.Clear();
        m_taken.Clear();
    }

    /// <summary>Unloads the bundle without touching other records (assets taken out stay alive).</summary>
    internal void Drop()
    {
        Bundle?.Unload(false);
        Bundle = null;
        m_released?.Unload(false);
        m_released = null;
        m_iAssetCount = 0;
        m_dicAssetCache.Clear();
        m_taken.Clear();
    }

    internal void NotHeld(IEnumerable<string> dependencies) => (m_notHeld ??= new HashSet<string>(StringComparer.Ordinal)).UnionWith(dependencies);

    /// <summary>
    /// Frees the bundle's file data once every entry of its table has been taken out; the record keeps serving its
    /// cache, and the assets stay resolvable for bundles that refer to them.
    /// </summary>
    public void UnloadSelf()
    {
        if (Bundle is null || m_dicAssetCache.Count == 0 || Persistent) return;
        int count = AssetCount;
        if (count == 0 || m_taken.Count < count) return;
        Bundle.ReleaseData();
        m_released = Bundle;
        Bundle = null;
        m_iAssetCount = 0;
    }
}
