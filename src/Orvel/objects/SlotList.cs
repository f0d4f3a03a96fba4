using System.Collections;

namespace Orvel;

/// <summary>
/// An ordered list whose items each store their slot, so that finding and removing one is O(1): a removed item
/// leaves an empty slot, and the list closes the gaps (keeping the order) before the next read, or when half of it is
/// empty. Reads and enumeration behave as on a <see cref="List{T}"/> the item had been removed from at once, including
/// the error when the list changes during a <c>foreach</c>.
/// </summary>
internal sealed class SlotList<T> : IReadOnlyList<T> where T : class
{
    public delegate ref int SlotOf(T item);

    private T?[] m_items = [];
    private int m_count;
    private int m_holes;
    private int m_version;
    private readonly SlotOf m_slot;

    public SlotList(SlotOf slot) => m_slot = slot;

    public int Count => m_count - m_holes;

    public T this[int index]
    {
        get
        {
            if (m_holes != 0) Compact();
            if ((uint)index >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(index));
            return m_items[index]!;
        }
    }

    public bool Contains(T item) => SlotIndex(item) >= 0;

    /// <summary>The item's place among the items, or -1 when it is not in this list.</summary>
    public int IndexOf(T item)
    {
        if (SlotIndex(item) < 0) return -1;
        if (m_holes != 0) Compact();
        return m_slot(item);
    }

    private int SlotIndex(T item)
    {
        int slot = m_slot(item);
        return (uint)slot < (uint)m_count && ReferenceEquals(m_items[slot], item) ? slot : -1;
    }

    /// <summary>Appends the item; false when it is in this list already.</summary>
    public bool Add(T item)
    {
        if (SlotIndex(item) >= 0) return false;
        if (m_holes != 0 && m_holes * 2 >= m_count) Compact();
        if (m_count == m_items.Length) Array.Resize(ref m_items, Math.Max(4, m_count * 2));
        m_slot(item) = m_count;
        m_items[m_count++] = item;
        m_version++;
        return true;
    }

    public void AddRange(IEnumerable<T> items)
    {
        foreach (var item in items) Add(item);
    }

    public bool Remove(T item)
    {
        int slot = SlotIndex(item);
        if (slot < 0) return false;
        m_slot(item) = -1;
        m_items[slot] = null;
        m_version++;
        if (slot == m_count - 1) m_count--;
        else m_holes++;
        if (m_holes == m_count) { m_count = 0; m_holes = 0; }
        return true;
    }

    /// <summary>Puts <paramref name="replacement"/> in the slot of <paramref name="item"/>.</summary>
    public void Replace(T item, T replacement)
    {
        int slot = SlotIndex(item);
        if (slot < 0) return;
        m_slot(item) = -1;
        m_items[slot] = replacement;
        m_slot(replacement) = slot;
        m_version++;
    }

    /// <summary>Moves an item of this list to <paramref name="index"/> (clamped), the others keeping their order.</summary>
    public void Move(T item, int index)
    {
        if (SlotIndex(item) < 0) return;
        if (m_holes != 0) Compact();
        int from = m_slot(item);
        int to = Math.Clamp(index, 0, m_count - 1);
        if (from == to) return;
        if (from < to) Array.Copy(m_items, from + 1, m_items, from, to - from);
        else Array.Copy(m_items, to, m_items, to + 1, from - to);
        m_items[to] = item;
        for (int i = Math.Min(from, to); i <= Math.Max(from, to); i++) m_slot(m_items[i]!) = i;
        m_version++;
    }

    public void Clear()
    {
        for (int i = 0; i < m_count; i++)
            if (m_items[i] is { } item) m_slot(item) = -1;
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
        m_holes = 0;
        m_version++;
    }

    public T[] ToArray()
    {
        if (m_holes != 0) Compact();
        return m_items.AsSpan(0, m_count).ToArray()!;
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < m_count; i++)
        {
            var item = m_items[i];
            if (item is null) continue;
            m_slot(item) = w;
            m_items[w++] = item;
        }
        Array.Clear(m_items, w, m_count - w);
        m_count = w;
        m_holes = 0;
    }

    public Enumerator GetEnumerator()
    {
        if (m_holes != 0) Compact();
        return new Enumerator(this);
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly SlotList<T> m_list;
        private readonly int m_version;
        private int m_index;
        private T? m_current;

        internal Enumerator(SlotList<T> list)
        {
            m_list = list;
            m_version = list.m_version;
            m_index = 0;
            m_current = null;
        }

        public readonly T Current => m_current!;
        readonly object IEnumerator.Current => m_current!;

        public bool MoveNext()
        {
            if (m_version != m_list.m_version) throw new InvalidOperationException("The list was changed during its enumeration.");
            if (m_index >= m_list.m_count) { m_current = null; return false; }
            m_current = m_list.m_items[m_index++];
            return true;
        }

        public void Reset()
        {
            if (m_version != m_list.m_version) throw new InvalidOperationException("The list was changed during its enumeration.");
            m_index = 0;
            m_current = null;
        }

        public readonly void Dispose() { }
    }
}
