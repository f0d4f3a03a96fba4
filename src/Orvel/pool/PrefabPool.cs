namespace Orvel;

/// <summary>
/// The instances of one template inside a <see cref="SpawnPool"/>, and the settings they follow. Set the settings
/// before handing the pool to <see cref="SpawnPool.CreatePrefabPool"/>.
/// <para>The culling settings (<see cref="CullDespawned"/>, <see cref="CullAbove"/>, <see cref="CullDelay"/>,
/// <see cref="CullMaxPerPass"/>) are kept for callers that set them but do nothing: idle instances are never
/// destroyed by the pool, only when the pool itself goes.</para>
/// </summary>
public sealed class PrefabPool
{
    /// <summary>Spawned instances, oldest first; each knows its slot, so returning one is O(1).</summary>
    internal readonly SlotList<Transform> m_spawned = new(static t => ref t.m_owner!.m_spawnedSlot);
    internal readonly List<Transform> m_despawned = new();

    public PrefabPool(Transform template)
    {
        ArgumentNullException.ThrowIfNull(template);
        template.ThrowIfDestroyed();
        Template = template;
    }

    /// <summary>The object copied for new instances (a template or a live object).</summary>
    public Transform Template { get; }

    /// <summary>The key the pool is registered under in its spawn pool.</summary>
    public string Key { get; internal set; } = "";

    public SpawnPool? SpawnPool { get; internal set; }

    /// <summary>Instances made when the pool is created (never more than the limit).</summary>
    public int PreloadAmount { get; set; } = 1;

    /// <summary>Caps the number of instances (spawned and idle) at <see cref="LimitAmount"/>.</summary>
    public bool LimitInstances { get; set; }

    public int LimitAmount { get; set; } = 100;

    /// <summary>At the limit, a spawn takes back the oldest spawned instance instead of failing.</summary>
    public bool LimitFifo { get; set; }

    /// <summary>Kept but inert: idle instances are not culled.</summary>
    public bool CullDespawned { get; set; }

    /// <summary>Kept but inert.</summary>
    public int CullAbove { get; set; } = 50;

    /// <summary>Kept but inert (seconds).</summary>
    public float CullDelay { get; set; } = 60f;

    /// <summary>Kept but inert.</summary>
    public int CullMaxPerPass { get; set; } = 5;

    public int SpawnedCount => m_spawned.Count;
    public int DespawnedCount => m_despawned.Count;
    public int TotalCount => m_spawned.Count + m_despawned.Count;

    /// <summary>Spawned instances, oldest first.</summary>
    public IReadOnlyList<Transform> Spawned => m_spawned;

    /// <summary>Idle instances; the last is handed out first.</summary>
    public IReadOnlyList<Transform> Despawned => m_despawned;

    /// <summary>Forgets instances destroyed from outside the pool.</summary>
    internal void Prune(Dictionary<Transform, SpawnPool.Record> records)
    {
        foreach (var t in m_spawned.ToArray())
            if (t.m_destroyed) { records.Remove(t); m_spawned.Remove(t); }
        for (int i = m_despawned.Count - 1; i >= 0; i--)
            if (m_despawned[i].m_destroyed) { records.Remove(m_despawned[i]); m_despawned.RemoveAt(i); }
    }
}
