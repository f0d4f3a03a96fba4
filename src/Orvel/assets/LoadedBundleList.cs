using System.Collections;

namespace Orvel;

/// <summary>
/// The loaded bundles in load order, with adding and removing any one of them in constant amortised time: a removed
/// bundle leaves a hole that is closed up once holes outnumber bundles (or when a position is read). Changing the
/// list while it is enumerated throws, as a list does.
/// </summary>
internal sealed class LoadedBundleList : IReadOnlyList<AssetBundle>
{
    private readonly List<AssetBundle?> m_slots = new();
    private readonly Dictionary<AssetBundle, int> m_slotOf = new(ReferenceEqualityComparer.Instance);
    private int m_holes;
    private int m_version;

    public int Count => m_slotOf.Count;

    public AssetBundle this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            if (m_holes > 0) Compact();
            return m_slots[index]!;
        }
    }

    public void Add(AssetBundle bundle)
    {
        if (!m_slotOf.TryAdd(bundle, m_slots.Count)) return;
        m_slots.Add(bundle);
        m_version++;
    }

    public bool Remove(AssetBundle bundle)
    {
        if (!m_slotOf.Remove(bundle, out int slot)) return false;
        m_slots[slot] = null;
        m_holes++;
        m_version++;
        if (m_holes > 16 && m_holes > m_slotOf.Count) Compact();
        return true;
    }

    private void Compact()
    {
        int n = 0;
        for (int i = 0; i < m_slots.Count; i++)
        {
            var b = m_slots[i];
            if (b is null) continue;
            m_slots[n] = b;
            m_slotOf[b] = n++;
        }
        m_slots.RemoveRange(n, m_slots.Count - n);
        m_holes = 0;
    }

    public IEnumerator<AssetBundle> GetEnumerator()
    {
        int version = m_version;
        for (int i = 0; i < m_slots.Count; i++)
        {
            if (version != m_version) throw new InvalidOperationException("The loaded bundles changed during the enumeration.");
            if (m_slots[i] is { } b) yield return b;
        }
        if (version != m_version) throw new InvalidOperationException("The loaded bundles changed during the enumeration.");
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
