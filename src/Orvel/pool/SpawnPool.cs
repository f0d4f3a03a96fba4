using System.Numerics;

namespace Orvel;

/// <summary>
/// Pools of instances, one <see cref="PrefabPool"/> per template, registered under a key. Idle instances are
/// deactivated children of this object; a spawn reactivates one (or copies the template when none is idle) and
/// places it as a fresh copy would be placed; a despawn deactivates it and parks it here again. Spawning and
/// despawning an instance that already exists allocates nothing.
/// <para>When this component is destroyed, every instance of its pools goes with it, spawned ones included.
/// An instance destroyed from outside is forgotten by its pool.</para>
/// </summary>
public sealed class SpawnPool : Behaviour
{
    internal struct Record
    {
        public PrefabPool Pool;
        /// <summary>Number of the spawn that handed the instance out; 0 while idle.</summary>
        public long Stamp;
    }

    [NotCopied] private readonly Dictionary<string, PrefabPool> m_pools = new();
    [NotCopied] private readonly Dictionary<Transform, Record> m_records = new(ReferenceEqualityComparer.Instance);
    [NotCopied] private long m_spawns;

    /// <summary>The per-template pools by key.</summary>
    public IReadOnlyDictionary<string, PrefabPool> Pools => m_pools;

    public bool TryGetPool(string key, out PrefabPool pool) => m_pools.TryGetValue(key, out pool!);

    /// <summary>
    /// Registers a pool under <paramref name="key"/> (by default its template's name) and makes its preloaded
    /// instances. False, with an error logged, when the key is taken or the pool belongs to another spawn pool.
    /// </summary>
    public bool CreatePrefabPool(PrefabPool pool, string? key = null)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(pool);
        key ??= pool.Template.m_owner!.RawName;
        if (pool.SpawnPool is not null)
        {
            EngineLog.Error($"SpawnPool '{m_owner!.RawName}': the pool of '{pool.Template.m_owner!.RawName}' already belongs to a spawn pool.");
            return false;
        }
        if (m_pools.ContainsKey(key))
        {
            EngineLog.Error($"SpawnPool '{m_owner!.RawName}' already has a pool named '{key}'.");
            return false;
        }
        if (pool.Template.m_destroyed)
        {
            EngineLog.Error($"SpawnPool '{m_owner!.RawName}': the template of pool '{key}' is destroyed.");
            return false;
        }
        pool.Key = key;
        pool.SpawnPool = this;
        m_pools.Add(key, pool);
        int preload = Math.Max(0, pool.PreloadAmount);
        if (pool.LimitInstances) preload = Math.Min(preload, Math.Max(0, pool.LimitAmount));
        for (int i = 0; i < preload; i++)
        {
            var t = MakeInstance(pool);
            pool.m_despawned.Add(t);
            m_records[t] = new Record { Pool = pool };
        }
        return true;
    }

    /// <summary>An instance of the pool <paramref name="key"/> under <paramref name="parent"/> (or at the root) at the template's local placement; null when there is no such pool or it is at its limit.</summary>
    public Transform? Spawn(string key, Transform? parent = null) => Spawn(key, null, parent);

    /// <summary>An instance placed at a world position and rotation.</summary>
    public Transform? Spawn(string key, Vector3 position, Quaternion rotation, Transform? parent = null) => Spawn(key, (position, rotation), parent);

    private Transform? Spawn(string key, (Vector3 Position, Quaternion Rotation)? placement, Transform? parent)
    {
        ThrowIfDestroyed();
        if (key is null || !m_pools.TryGetValue(key, out var pool))
        {
            EngineLog.Error($"SpawnPool '{m_owner!.RawName}' has no pool named '{key}'.");
            return null;
        }
        if (parent is not null && (parent.m_destroyed || parent.m_owner!.IsTemplate))
        {
            EngineLog.Error($"SpawnPool '{m_owner!.RawName}': cannot spawn '{key}' under a destroyed parent or a template.");
            return null;
        }
        Transform? t = null;
        while (pool.m_despawned.Count > 0 && t is null)
        {
            var last = pool.m_despawned[^1];
            pool.m_despawned.RemoveAt(pool.m_despawned.Count - 1);
            if (last.m_destroyed) m_records.Remove(last);
            else t = last;
        }
        if (t is null)
        {
            if (pool.LimitInstances && pool.TotalCount >= pool.LimitAmount)
            {
                pool.Prune(m_records);
                if (pool.TotalCount >= pool.LimitAmount)
                {
                    if (!pool.LimitFifo || pool.m_spawned.Count == 0)
                    {
                        EngineLog.Warning($"SpawnPool '{m_owner!.RawName}': pool '{key}' is at its limit of {pool.LimitAmount} instances.");
                        return null;
                    }
                    var oldest = pool.m_spawned[0];
                    if (!Despawn(oldest)) return null;
                    pool.m_despawned.RemoveAt(pool.m_despawned.Count - 1);
                    t = oldest;
                }
            }
            if (t is null)
            {
                if (pool.Template.m_destroyed)
                {
                    EngineLog.Error($"SpawnPool '{m_owner!.RawName}': the template of pool '{key}' is destroyed.");
                    return null;
                }
                t = MakeInstance(pool);
            }
        }

        // Placed while inactive, so the enable callbacks see the final placement.
        t.CopyPlacementFrom(pool.Template);
        if (ReferenceEquals(t.m_parent, parent)) t.NotifyParentChanged();
        else t.SetParent(parent, false);
        if (placement is { } p)
        {
            t.Position = p.Position;
            t.Rotation = p.Rotation;
        }
        pool.m_spawned.Add(t);
        m_records[t] = new Record { Pool = pool, Stamp = ++m_spawns };
        t.m_owner!.SetActive(true);
        return t;
    }

    /// <summary>A new idle copy: made inactive before any of its callbacks ran, so it first wakes when spawned.</summary>
    private Transform MakeInstance(PrefabPool pool)
    {
        var engine = m_owner!.m_engine!;
        bool wasDeferred = engine.m_deferActivation;
        engine.m_deferActivation = true;
        try
        {
            var copy = EngineObject.Instantiate(pool.Template.m_owner!, m_owner.m_transform);
            copy.SetActive(false);
            return copy.m_transform;
        }
        finally { engine.m_deferActivation = wasDeferred; }
    }

    /// <summary>Whether the instance was handed out by this spawn pool and not returned yet.</summary>
    public bool IsSpawned(Transform? instance)
        => instance is not null && !instance.m_destroyed && m_records.TryGetValue(instance, out var r) && r.Stamp != 0;

    /// <summary>
    /// A number that tells one spawn of an instance from another (0 when it is not spawned): a holder that keeps it
    /// can tell whether the instance was returned and handed out again meanwhile.
    /// </summary>
    public long SpawnStamp(Transform? instance)
        => instance is not null && !instance.m_destroyed && m_records.TryGetValue(instance, out var r) ? r.Stamp : 0;

    /// <summary>Returns a spawned instance to its pool: deactivated and parked under this object. False (and a warning) when it is not one of ours out.</summary>
    public bool Despawn(Transform? instance)
    {
        ThrowIfDestroyed();
        if (instance is null) return false;
        if (!m_records.TryGetValue(instance, out var r) || r.Stamp == 0)
        {
            if (!instance.m_destroyed) EngineLog.Warning($"SpawnPool '{m_owner!.RawName}': '{instance.RawNameForMessages}' was not spawned by this pool.");
            return false;
        }
        var pool = r.Pool;
        pool.m_spawned.Remove(instance);
        if (instance.m_destroyed)
        {
            m_records.Remove(instance);
            return false;
        }
        instance.m_owner!.SetActive(false);
        if (instance.m_destroyed) { m_records.Remove(instance); return false; } // destroyed by its own disable callback
        instance.SetParent(m_owner!.m_transform, false);
        pool.m_despawned.Add(instance);
        m_records[instance] = new Record { Pool = pool };
        return true;
    }

    /// <summary>Returns every spawned instance of every pool.</summary>
    public void DespawnAll()
    {
        foreach (var pool in m_pools.Values)
            for (int i = pool.m_spawned.Count - 1; i >= 0; i--)
                if (i < pool.m_spawned.Count) Despawn(pool.m_spawned[i]);
    }

    /// <summary>The instances go with the pool, whether or not it ever woke.</summary>
    internal override void BeforeDestroy()
    {
        base.BeforeDestroy();
        foreach (var pool in m_pools.Values)
        {
            foreach (var t in pool.m_spawned) if (!t.m_destroyed) EngineObject.DestroyImmediate(t.m_owner);
            foreach (var t in pool.m_despawned) if (!t.m_destroyed) EngineObject.DestroyImmediate(t.m_owner);
            pool.m_spawned.Clear();
            pool.m_despawned.Clear();
        }
        m_pools.Clear();
        m_records.Clear();
    }
}
