/*
 * Turns bundle names into loaded bundles and drives the loaders that fetch them. Init reads the
 * main manifests and the sub-pack manifests into name lists, with hash sets beside them for
 * queries, and the name and dependency queries then answer from those. A bundle request is
 * resolved against the sets first, then served from LoadedBundleCtrl, attached to a loader already
 * in flight, or given a new pooled BundleLoader. StartLoad runs synchronous loaders at once and
 * queues asynchronous ones; Update advances the active ones, recycles the finished, fills free
 * places from the queue and triggers the timed sweep.
 */
using Orvel;

namespace VOKRA;

/// <summary>
/// The centre of the resource system: the bundle manifests and their name lists, the sub-packs, the turn of a
/// resource request into a bundle request and an asset, the scheduling of loaders (at most
/// <see cref="AppConst.SyncCount"/> active, the rest queued first in first out) and the periodic clean-up of
/// unreferenced bundles. A behaviour on the core root object; <see cref="Instance"/> is set at creation.
/// </summary>
public partial class LoadModule : Behaviour
{
    /// <summary>
    /// The part of a member's name before the underscore is used at run time: HeadWord lowercases
    /// it, and GetManifestType matches it against the first segment of a bundle name. Renaming a
    /// member therefore changes which manifest a bundle is looked up in.
    /// </summary>
    public enum ManifestType
    {
        UI_Bundles = 0,
        Lua_Bundles = 1,
        World_Bundles = 2,
    }

    public enum AssetType
    {
        Asset = 0,
        Csv = 1,
        Txt = 2,
        Mat = 3,
        Xml = 4,
        AudioMp3 = 5,
        AudioWav = 6,
        GameObject = 7,
        Shader = 8,
        Font = 9,
        Texture = 10,
    }

    /// <summary>
    /// Missing bundles under this prefix are not logged. Names are lowercased before the test while
    /// the prefix has a capital, so the comparison must ignore case.
    /// </summary>
    private const string LocalizedAtlasPrefix = "ui/atlas/English/";

    private readonly Dictionary<ManifestType, AssetBundleManifest> m_manifests = new();
    private readonly Dictionary<ManifestType, string> m_bundleHeads = new();
    private readonly List<string> m_bundleNames = new();
    /// <summary>
    /// Keyed by sub-pack name as the update controller gives it. GetManifestType uses the keys to
    /// strip a pack prefix, so a pack belongs here even when its list is empty.
    /// </summary>
    private readonly Dictionary<string, List<string>> m_SubBundle = new(StringComparer.Ordinal);
    /// <summary>
    /// Sub-pack name, then manifest bundle name, to the manifest object. LoadSubPack destroys these
    /// objects before it refills the table.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, AssetBundleManifest>> m_SubmanifestNames = new(StringComparer.Ordinal);
    private readonly List<string> m_manifestNames = new();
    private readonly List<Loader> m_loaders = new();
    private readonly List<Loader> m_loaderQueue = new();
    /// <summary>
    /// Each entry stands for one reference that Clear gives back, so a name must appear here once
    /// at most; m_handLoadSet ensures it.
    /// </summary>
    private readonly List<string> m_handLoad = new();
    private float m_lastClear;

    // Indexes of the name lists above, so that name queries never scan a list.
    private readonly HashSet<string> m_bundleNameSet = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_manifestNameSet = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> m_subBundleSets = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_handLoadSet = new(StringComparer.Ordinal);

    /// <summary>
    /// While this is null, LoadedBundle.Unload releases no dependency references, because it asks
    /// this instance for the dependency list.
    /// </summary>
    public static LoadModule? Instance { get; private set; }

    /// <summary>Active loaders (started, not yet recycled).</summary>
    public int ActiveLoaderCount => m_loaders.Count;

    /// <summary>Asynchronous loaders waiting for an active place.</summary>
    public int QueuedLoaderCount => m_loaderQueue.Count;

    /// <summary>Every bundle name of the main manifests, in load order.</summary>
    public IReadOnlyList<string> BundleNames => m_bundleNames;

    /// <summary>Manifest bundle names requested so far.</summary>
    public IReadOnlyList<string> ManifestNames => m_manifestNames;

    /// <summary>Bundles on which the module holds one reference of its own.</summary>
    public IReadOnlyList<string> HandLoaded => m_handLoad;

    protected override void Awake()
    {
        Instance = this;
        // The delegate captures nothing and reads Instance on each call, so it answers false, not
        // from a destroyed module, once Instance is null.
        FileLookupSources.ManifestHasBundleInfo = static (name, show) => Instance is { } m && m.ManifestHasBundleInfo(name, show);
    }

    protected override void OnDestroy()
    {
        // A module that has already been replaced must not wipe the registration of its successor.
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        FileLookupSources.ManifestHasBundleInfo = null;
    }

    protected override void OnApplicationQuit() => RecordeBundles.StopIfRunning();

    // ---- initialisation ------------------------------------------------------------------------------------

    public void Init(LoadedCallback? onInit)
    {
        if (AppConst.UseAssetBundle)
        {
            // LoadManifest only appends, so names from an earlier Init have to go first or each
            // would be reported as a duplicate.
            m_bundleNames.Clear();
            m_bundleNameSet.Clear();
            LoadManifest(ManifestType.UI_Bundles);
            LoadManifest(ManifestType.World_Bundles);
            LoadSubPack();
        }
        FileHelper.AddBigBundleName("UI/Materials");
        // This only marks the name and loads nothing; AddLoadedBundle applies the mark when the
        // bundle arrives later.
        LoadedBundleCtrl.Instance.SetPersistentBundles(["shaders"]);
        // Null is passed in bundle mode and outside it alike, so here it signals completion and
        // tells nothing about failure.
        onInit?.Invoke(null);
    }

    /// <summary>
    /// UI_Bundles gives "ui" and World_Bundles gives "world"; a name without an underscore is used
    /// whole.
    /// </summary>
    private static string HeadWord(ManifestType type)
    {
        var name = type.ToString().ToLowerInvariant();
        int cut = name.IndexOf('_');
        return cut < 0 ? name : name[..cut];
    }

    private void LoadManifest(ManifestType mType)
    {
        // The old manifest goes before the new one is read. If the new load fails, the type has no
        // manifest and GetDependencies logs and returns an empty array for it.
        if (m_manifests.Remove(mType, out var old)) DestroyImmediate(old);
        var name = mType == ManifestType.UI_Bundles ? AppConst.UIBundName : AppConst.WorldBundName;
        // Registered before the load because a manifest's own bundle name must pass
        // ManifestHasBundleInfo while its list is still unread.
        m_manifestNames.Add(name);
        m_manifestNameSet.Add(name);
        var file = FileHelper.SearchFilePath(name, name);
        AssetBundleManifest? manifest = null;
        var loader = LoaderPool.Instance.GetLoader<BundleLoader>();
        loader.Init(file, name, d =>
        {
            if (d is LoadedBundle record)
            {
                manifest = record.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
                if (manifest is not null)
                {
                    // Must be stored before the release below: unloading the manifest bundle calls
                    // GetDependencies with that bundle's name, which looks in this table.
                    m_manifests[mType] = manifest;
                    m_bundleHeads[mType] = HeadWord(mType);
                }
            }
            if (manifest is null) Util.LogError("manifest ab is null---------");
            // Runs on failure too. The manifest object stays usable afterwards because the bundle
            // is unloaded without destroying the assets taken from it.
            ReleaseManifestBundle(name);
            if (manifest is null) return;
            foreach (var ab in manifest.GetAllAssetBundles())
            {
                // A repeated name is logged but still appended, so BundleNames can show it twice
                // while the set holds it once.
                if (m_bundleNameSet.Contains(ab)) Util.LogError(string.Format("别的清单已同名的包名，{0} {1}", name, ab));
                m_bundleNames.Add(ab);
                m_bundleNameSet.Add(ab);
            }
        }, false, null, true);
    }

    private static void ReleaseManifestBundle(string name)
    {
        var registry = LoadedBundleCtrl.Instance;
        registry.UnReferenceLoadedBundle(name);
        registry.HandRemoveBundle(name);
    }

    /// <summary>
    /// Rebuilds the sub-pack tables from nothing, so it can run again when the set of packs
    /// changes. With no pack names the tables simply stay empty.
    /// </summary>
    public void LoadSubPack()
    {
        m_SubBundle.Clear();
        m_subBundleSets.Clear();
        foreach (var inner in m_SubmanifestNames.Values)
            foreach (var m in inner.Values) DestroyImmediate(m);
        m_SubmanifestNames.Clear();
        var subPacks = FileLookupSources.CurrentSubPackNames;
        if (subPacks is null) return;
        var manifestName = AppConst.UIBundName;
        foreach (var subName in subPacks)
        {
            var file = FileHelper.SearchSubFilePath(subName, manifestName, manifestName);
            // A pack without a manifest file gets no entry at all, unlike one whose manifest fails
            // to load, which gets an empty list below.
            if (string.IsNullOrEmpty(file)) continue;
            var loader = LoaderPool.Instance.GetLoader<BundleLoader>();
            loader.Init(file, manifestName, d =>
            {
                AssetBundleManifest? manifest = null;
                if (d is LoadedBundle record)
                {
                    manifest = record.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
                    if (manifest is not null)
                    {
                        if (!m_SubmanifestNames.TryGetValue(subName, out var inner))
                            m_SubmanifestNames[subName] = inner = new Dictionary<string, AssetBundleManifest>(StringComparer.Ordinal);
                        inner[manifestName] = manifest;
                    }
                }
                if (manifest is null) Util.LogError("manifest ab is null---------");
                // Sub-pack manifests share one bundle name with the main UI manifest, so the
                // record must leave the registry before the next pack loads under the same key.
                ReleaseManifestBundle(manifestName);
                var names = manifest is null ? new List<string>() : new List<string>(manifest.GetAllAssetBundles());
                m_SubBundle[subName] = names;
                m_subBundleSets[subName] = new HashSet<string>(names, StringComparer.Ordinal);
            }, false, null, true);
        }
    }

    // ---- name queries --------------------------------------------------------------------------------------

    public bool ManifestHasBundleInfo(string abName, bool isShow)
    {
        var lower = abName.ToLowerInvariant();
        // Bundle names are compared in lower case, manifest names exactly as given.
        if (m_bundleNameSet.Contains(lower) || m_manifestNameSet.Contains(abName)) return true;
        foreach (var set in m_subBundleSets.Values)
            if (set.Contains(lower)) return true;
        if (isShow && !lower.StartsWith(LocalizedAtlasPrefix, StringComparison.OrdinalIgnoreCase))
            Util.LogError("清单中无该bundle: " + lower);
        return false;
    }

    /// <summary>
    /// Finds a bundle requested without its pack prefix: with a pack "Pack1", "UI/Login" is tried
    /// as "pack1/ui/login". The first pack that lists it wins, and the prefixed name is returned
    /// for use in further lookups; an empty string means no pack has it.
    /// </summary>
    public string ManifestHasSubBundleInfo(string abName)
    {
        var n = abName.ToLowerInvariant();
        foreach (var (subName, set) in m_subBundleSets)
        {
            var prefixed = subName.ToLowerInvariant() + "/" + n;
            if (set.Contains(prefixed)) return prefixed;
        }
        if (!n.StartsWith(LocalizedAtlasPrefix, StringComparison.OrdinalIgnoreCase))
            Util.LogError("清单中无该bundle: " + n);
        return "";
    }

    /// <summary>
    /// Chooses by the first path segment, or the second when the first is a sub-pack name:
    /// "ui/login" and "pack1/ui/login" both give UI_Bundles. The comparison is case-sensitive
    /// against lowercase words, so names must arrive in lower case.
    /// </summary>
    private ManifestType GetManifestType(string abName)
    {
        if (abName == AppConst.UIBundName) return ManifestType.UI_Bundles;
        if (abName == AppConst.WorldBundName) return ManifestType.World_Bundles;
        var parts = abName.Split('/');
        var head = parts[0];
        foreach (var subName in m_SubBundle.Keys)
            if (subName.ToLowerInvariant() == head && parts.Length > 1) head = parts[1];
        // Tests a prefix of the segment, so "database" also becomes "lua". Init registers only the
        // heads "ui" and "world", so with those such names end at the World_Bundles fallback.
        if (head.StartsWith("data", StringComparison.Ordinal) || head.StartsWith("lua", StringComparison.Ordinal)) head = "lua";
        foreach (var (type, word) in m_bundleHeads)
            if (word == head) return type;
        return ManifestType.World_Bundles;
    }

    /// <summary>
    /// Matches the stored name exactly, without lowercasing or adding a prefix. An empty result
    /// sends GetDependencies to the main manifests.
    /// </summary>
    public string CheckSubPack(string abName)
    {
        foreach (var (subName, set) in m_subBundleSets)
            if (set.Contains(abName)) return subName;
        return "";
    }

    /// <summary>
    /// Gives direct dependencies only. LoadedBundle.Unload drops a reference on the names returned,
    /// apart from those it never held, so this answer decides which records become removable.
    /// </summary>
    public string[] GetDependencies(string abName)
    {
        var sub = m_subBundleSets.Count == 0 ? "" : CheckSubPack(abName);
        if (sub.Length == 0)
        {
            if (!m_manifests.TryGetValue(GetManifestType(abName), out var manifest))
            {
                Util.LogError("获取依赖包名失败，清单为空 : " + abName);
                return [];
            }
            return manifest.GetDirectDependencies(abName);
        }
        var folder = GetManifestType(abName) == ManifestType.UI_Bundles ? AppConst.UIBundName : AppConst.WorldBundName;
        // A pack with no manifest stored for this folder yields an empty array without a log,
        // unlike the main branch above.
        if (m_SubmanifestNames.TryGetValue(sub, out var inner) && inner.TryGetValue(folder, out var subManifest))
            return subManifest.GetDirectDependencies(abName);
        return [];
    }

    /// <summary>
    /// The result includes the dot. Types without an arm, such as Shader, give an empty string.
    /// </summary>
    public static string GetExtOfAsset(AssetType assetType) => assetType switch
    {
        AssetType.Asset => ".asset",
        AssetType.Csv => ".csv",
        AssetType.Txt => ".txt",
        AssetType.Mat => ".mat",
        AssetType.Xml => ".xml",
        AssetType.AudioMp3 => ".mp3",
        AssetType.AudioWav => ".wav",
        AssetType.GameObject => ".prefab",
        AssetType.Font => ".fontsettings",
        AssetType.Texture => ".png",
        _ => "",
    };

    // ---- bundle requests and scheduling --------------------------------------------------------------------

    /// <summary>The bundle request for a resource path; a missing path names a bundle no manifest lists.</summary>
    public BundleLoader.BundleState LoadAssetBundle(string path, LoadedCallback? onLoaded, bool async, BundleLoader? parent)
        => LoadAssetBundleByName(FileHelper.CheckBundleName(path ?? ""), onLoaded, async, parent);

    /// <summary>
    /// The bundle request for a name that is already a bundle name (a dependency taken from a manifest): the naming
    /// rule is not applied again, since it is not idempotent for deep names.
    /// </summary>
    internal BundleLoader.BundleState LoadAssetBundleByName(string name, LoadedCallback? onLoaded, bool async, BundleLoader? parent)
    {
        // The first check is silent because the sub-pack search logs the miss itself.
        if (!ManifestHasBundleInfo(name, false))
        {
            name = ManifestHasSubBundleInfo(name);
            if (name.Length == 0)
            {
                onLoaded?.Invoke(null);
                return BundleLoader.BundleState.NotExist;
            }
        }
        // A hit adds a reference that the requester must later give back through
        // UnReferenceLoadedBundle. The callback runs before this method returns.
        if (LoadedBundleCtrl.Instance.ReferenceLoadedBundle(name) is { } record)
        {
            onLoaded?.Invoke(record);
            return BundleLoader.BundleState.Loaded;
        }
        // Joining the running loader keeps one bundle from being loaded twice at the same time;
        // the callback and parent are added to those it already serves.
        if (BundleLoaderCtrl.Instance.GetBundleLoader(name) is { } inFlight)
        {
            inFlight.AddHandleCallBack(onLoaded);
            inFlight.AddParent(parent);
            return BundleLoader.BundleState.Loading;
        }
        var folder = GetManifestType(name) == ManifestType.UI_Bundles ? AppConst.UIBundName : AppConst.WorldBundName;
        var file = FileHelper.SearchFilePath(folder, name);
        var loader = LoaderPool.Instance.GetLoader<BundleLoader>();
        loader.Init(file, name, onLoaded, async, parent, false);
        return BundleLoader.BundleState.JustLoad;
    }

    /// <summary>
    /// Synchronous work ignores the active limit but still enters m_loaders, so it takes up a place
    /// until Update recycles it.
    /// </summary>
    public void StartLoad(Loader loader, bool async)
    {
        if (async)
        {
            m_loaderQueue.Add(loader);
            return;
        }
        m_loaders.Add(loader);
        loader.Load();
    }

    protected override void Update()
    {
        // Loader callbacks can start or end other loaders during this pass. Going backwards leaves
        // newly appended ones for the next frame, and the index is checked again in case the list
        // has shrunk.
        for (int i = m_loaders.Count - 1; i >= 0; i--)
        {
            if (i >= m_loaders.Count) continue;
            var loader = m_loaders[i];
            loader.Update();
            if (!loader.IsFinish) continue;
            // Removed by reference, since its index may have shifted during Update, and before
            // recycling, so that a pooled loader is no longer in the active list when reused.
            m_loaders.Remove(loader);
            LoaderPool.Instance.RecycleLoader(loader);
        }
        // The limit is the smaller of 3 and SyncCount. With SyncCount 5, two active and four
        // queued, one starts: min(4, 3 - 2). Extra synchronous loaders can make the result
        // negative, and then none start.
        int n = Math.Min(m_loaderQueue.Count, Math.Min(3, AppConst.SyncCount) - m_loaders.Count);
        for (int k = 0; k < n; k++)
        {
            var loader = m_loaderQueue[0];
            m_loaderQueue.RemoveAt(0);
            m_loaders.Add(loader);
            loader.Load();
            // Gives the loader a first step in the frame it starts. One that finishes here is
            // updated once more next frame before it is recycled, so Update must tolerate the
            // finished state.
            loader.Update();
        }
        UpdateAssetBundleCache();
    }

    private void UpdateAssetBundleCache()
    {
        float now = Time.RealTimeSinceStartup;
        // The same time spaces the sweeps and sets how long a record must be idle, so removal can
        // take nearly two periods. If it were 10, a record last touched at 101 would survive a
        // sweep at 110 and go at 120.
        if (now - m_lastClear < AppConst.AssetCacheTime) return;
        m_lastClear = now;
        LoadedBundleCtrl.Instance.ClearNoneRefBundle(true);
    }

    /// <summary>Drops the module's own references and removes every removable bundle, then collects garbage.</summary>
    public void Clear()
    {
        if (AppConst.UseAssetBundle)
        {
            var registry = LoadedBundleCtrl.Instance;
            // The module's references go first so that bundles reaching zero are removed in this
            // same pass. A dependency visited before its last user is unloaded waits for a later
            // sweep.
            foreach (var name in m_handLoad) registry.UnReferenceLoadedBundle(name);
            m_handLoad.Clear();
            m_handLoadSet.Clear();
            registry.ClearNoneRefBundle(false);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>
    /// Only records the name and takes no reference; the reference that Clear will drop must
    /// already be held.
    /// </summary>
    private void HandLoad(string name)
    {
        if (m_handLoadSet.Add(name)) m_handLoad.Add(name);
    }

    internal static void ResetStatics()
    {
        Instance = null;
    }
}
