using System.Collections;
using Orvel;

namespace VOKRA;

/// <summary>
/// Pooled instances of object templates by resource path: one pool per path inside a spawn pool on the persistent
/// object "GameObjPool". Instances go back on request or after a delay in game time, checked every 0.2 seconds.
/// <para>A scheduled release is keyed by its time (double) and a sequence number, so keys stay distinct at any game
/// time; it remembers the spawn it belongs to and leaves the instance alone when it was returned and handed out again
/// meanwhile.</para>
/// </summary>
public class GameObjPoolMgr : Behaviour
{
    /// <summary>When a scheduled release is due; two releases for one moment differ by their sequence number.</summary>
    public readonly record struct ReleaseKey(double Time, long Sequence) : IComparable<ReleaseKey>
    {
        public int CompareTo(ReleaseKey other)
        {
            int c = Time.CompareTo(other.Time);
            return c != 0 ? c : Sequence.CompareTo(other.Sequence);
        }
    }

    /// <summary>The instance to return and the spawn it was scheduled for.</summary>
    public readonly record struct AutoRelease(SceneObject Instance, long SpawnStamp);

    private const float ReleaseCheckSeconds = 0.2f;
    private const int PreloadAmount = 1;
    private const int LimitAmount = 1500;

    public SceneObject? gameObjPool;
    public SpawnPool? spawnPool;

    /// <summary>Resource path as requested → the key of its pool in <see cref="spawnPool"/> (the path itself).</summary>
    public Dictionary<string, string> hashName = new();

    private readonly SortedDictionary<ReleaseKey, AutoRelease> m_autoReleaseList = new();
    private readonly List<ReleaseKey> releaseKeys = new();
    // Earliest scheduled release: the check walks the list (whose enumerator allocates) only once one is due.
    private double m_nextDue = double.PositiveInfinity;
    private long m_releaseSequence;
    // The bus this manager listens on, so its destruction takes the listener off that bus and creates none.
    [NotCopied] private EventMgr? m_events;

    /// <summary>The scheduled releases, in the order they are due.</summary>
    public IReadOnlyDictionary<ReleaseKey, AutoRelease> AutoReleaseList => m_autoReleaseList;

    protected override void Awake()
    {
        gameObjPool = new SceneObject("GameObjPool");
        KeepAcrossScenes(gameObjPool);
        spawnPool = gameObjPool.AddComponent<SpawnPool>();
        m_events = CoreEntry.gEventMgr;
        m_events.AddListener(GameEvent.GE_FuBen_exit, OnExitFuBen, true);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(m_events)) m_events!.RemoveListener(GameEvent.GE_FuBen_exit, OnExitFuBen);
        m_events = null;
    }

    protected override void Start() => StartRoutine(AutoReleaseLoop());

    /// <summary>A pooled instance of the template at <paramref name="prefabName"/>, at the scene root; null when it cannot be loaded or its pool is full.</summary>
    public SceneObject? Instantiate(string prefabName)
    {
        if (string.IsNullOrEmpty(prefabName) || !EnsurePool()) return null;
        if (!hashName.TryGetValue(prefabName, out var key) || key is null || !spawnPool!.TryGetPool(key, out _))
        {
            var template = CoreEntry.gResLoader.LoadResource(prefabName);
            if (!IsAlive(template)) return null;
            var pool = new PrefabPool(template!.Transform)
            {
                PreloadAmount = PreloadAmount,
                LimitInstances = true,
                LimitAmount = LimitAmount,
                LimitFifo = false,
                CullDespawned = false,
                CullAbove = 0,
                CullDelay = 180,
                CullMaxPerPass = 5,
            };
            if (!spawnPool!.CreatePrefabPool(pool, prefabName)) return null;
            hashName[prefabName] = prefabName;
            key = prefabName;
        }
        var t = spawnPool!.Spawn(key);
        if (t is null) return null;
        if (t.Parent is not null) t.SetParent(null, true);
        return t.SceneObject;
    }

    public SceneObject? InstantiateSkillBase(string prefabName) => Instantiate(prefabName);

    public SceneObject? InstantiateSkillCell(string prefabName) => Instantiate(prefabName);

    /// <summary>With the test-effect switch on, the "_test" variant of the path when there is one.</summary>
    public SceneObject? InstantiateEffect(string prefabName)
    {
        if (CoreEntry.m_bUseExEff && !string.IsNullOrEmpty(prefabName))
        {
            var test = Instantiate(prefabName + "_test");
            if (test is not null) return test;
        }
        return Instantiate(prefabName);
    }

    /// <summary><see cref="InstantiateEffect"/>, returned to the pool <paramref name="time"/> seconds of game time later.</summary>
    public SceneObject? InstantiateEffectAutoRelease(string prefabName, float time)
    {
        var go = InstantiateEffect(prefabName);
        if (go is null) return null;
        // No number is due at once; an endless delay stays scheduled and is never due.
        double delay = float.IsNaN(time) ? 0 : time;
        var key = new ReleaseKey(Time.GameTimeAsDouble + delay, ++m_releaseSequence);
        m_autoReleaseList.Add(key, new AutoRelease(go, spawnPool!.SpawnStamp(go.Transform)));
        if (key.Time < m_nextDue) m_nextDue = key.Time;
        return go;
    }

    /// <summary>Returns an instance to its pool; objects that did not come from it are left alone.</summary>
    public void Destroy(SceneObject? instance)
    {
        if (!IsAlive(instance) || !IsAlive(spawnPool)) return;
        var t = instance!.Transform;
        if (!spawnPool!.IsSpawned(t)) return;
        t.SetParent(gameObjPool!.Transform, false);
        spawnPool.Despawn(t);
    }

    /// <summary>Drops every pool (their instances with them) and every scheduled release.</summary>
    public void ClearPool()
    {
        m_autoReleaseList.Clear();
        m_nextDue = double.PositiveInfinity;
        if (IsAlive(spawnPool)) DestroyImmediate(spawnPool);
        spawnPool = null;
        EnsurePool();
    }

    public void OnExitFuBen(GameEvent ge, EventParameter? parameter) => ClearPool();

    /// <summary>Returns the instances whose time has come. Runs on its own every 0.2 seconds of game time.</summary>
    internal void ReleaseDue()
    {
        double now = Time.GameTimeAsDouble;
        if (m_autoReleaseList.Count == 0 || m_nextDue >= now) return;
        releaseKeys.Clear();
        m_nextDue = double.PositiveInfinity;
        foreach (var key in m_autoReleaseList.Keys)
        {
            if (key.Time >= now) { m_nextDue = key.Time; break; }
            releaseKeys.Add(key);
        }
        // Removed before returning: a behaviour of the instance may schedule another release from its disable callback.
        foreach (var key in releaseKeys)
        {
            if (!m_autoReleaseList.Remove(key, out var entry)) continue;
            // Returned and handed out again since: that spawn is someone else's.
            if (IsAlive(spawnPool) && IsAlive(entry.Instance) && spawnPool!.SpawnStamp(entry.Instance.Transform) == entry.SpawnStamp)
                Destroy(entry.Instance);
        }
    }

    private IEnumerator AutoReleaseLoop()
    {
        var wait = new WaitSeconds(ReleaseCheckSeconds);
        while (true)
        {
            ReleaseDue();
            yield return wait;
        }
    }

    /// <summary>The root and its spawn pool, made again when something destroyed them.</summary>
    private bool EnsurePool()
    {
        if (!IsAlive(gameObjPool))
        {
            gameObjPool = new SceneObject("GameObjPool");
            KeepAcrossScenes(gameObjPool);
            spawnPool = null;
        }
        if (!IsAlive(spawnPool)) spawnPool = gameObjPool!.AddComponent<SpawnPool>();
        return true;
    }
}
