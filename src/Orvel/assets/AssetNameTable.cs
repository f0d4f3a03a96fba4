using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvel;

/// <summary>
/// The asset names of one bundle, built once: an open-addressing table from each distinct name to its slot (first
/// entry, that entry's kind and the asset taken out of it). Names compare ordinally. A slot remembers the last string
/// instance it was found with, so a caller that asks again with the same string (a literal, a stored name) skips the
/// character comparison.
/// <para>The hash is a fast seeded one; a table whose probe runs grow long (names made to collide) is rebuilt with the
/// runtime's randomized string hash.</para>
/// </summary>
internal sealed class AssetNameTable
{
    internal struct Slot
    {
        public string Name;
        /// <summary>The string instance of the last successful lookup (compared by reference).</summary>
        public string? Alias;
        public EngineObject? Loaded;
        public int Hash;
        public int First;
        public AssetKind Kind;
    }

    private const int LongestProbe = 32;

    private static readonly uint s_seed = (uint)Random.Shared.Next();

    private int[] m_buckets = [];
    private readonly Slot[] m_slots;
    private int m_mask;
    private int m_shift;
    private bool m_randomized;

    /// <summary>Builds the table from each distinct name with its first entry and that entry's kind, in table order
    /// (<paramref name="randomized"/>: use the randomized hash from the start).</summary>
    public AssetNameTable(List<(string Name, int First, AssetKind Kind)> names, bool randomized = false)
    {
        m_randomized = randomized;
        m_slots = new Slot[names.Count];
        for (int i = 0; i < names.Count; i++)
            m_slots[i] = new Slot { Name = names[i].Name, First = names[i].First, Kind = names[i].Kind };
        if (!Build()) { m_randomized = true; Build(); }
    }

    public int Count => m_slots.Length;

    /// <summary>Slot <paramref name="index"/> (0 .. <see cref="Count"/>), in the order the names were given.</summary>
    public ref Slot this[int index] => ref m_slots[index];

    private bool Build()
    {
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(4, m_slots.Length * 2));
        m_buckets = new int[size];
        m_mask = size - 1;
        m_shift = 32 - BitOperations.Log2((uint)size);
        int longest = 0;
        for (int s = 0; s < m_slots.Length; s++)
        {
            ref var slot = ref m_slots[s];
            slot.Hash = Hash(slot.Name);
            int probe = 0;
            int b = Home(slot.Hash);
            while (m_buckets[b] != 0) { b = (b + 1) & m_mask; probe++; }
            m_buckets[b] = s + 1;
            longest = Math.Max(longest, probe);
        }
        return m_randomized || longest <= LongestProbe;
    }

    /// <summary>The slot of that name, or a null reference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref Slot Find(string name)
    {
        int h = Hash(name);
        var buckets = m_buckets;
        var slots = m_slots;
        for (int b = Home(h); ; b = (b + 1) & m_mask)
        {
            int s = buckets[b] - 1;
            if (s < 0) return ref Unsafe.NullRef<Slot>();
            ref var slot = ref slots[s];
            if ((object?)slot.Alias == name) return ref slot;
            if (slot.Hash == h && string.Equals(slot.Name, name))
            {
                slot.Alias = name;
                return ref slot;
            }
        }
    }

    /// <summary>The first bucket of a hash: its top bits after a Fibonacci multiply, so every bit counts.</summary>
    private int Home(int hash) => (int)(((uint)hash * 0x9E3779B9u) >> m_shift);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Hash(string name) => m_randomized ? name.GetHashCode() : FastHash(name);

    /// <summary>Two interleaved multiply-free lanes over the characters, two at a time.</summary>
    private static int FastHash(string name)
    {
        uint h1 = s_seed ^ 0x15051505u, h2 = h1;
        var words = MemoryMarshal.Cast<char, uint>(name.AsSpan(0, name.Length & ~1));
        int k = 0;
        for (; k + 1 < words.Length; k += 2)
        {
            h1 = (BitOperations.RotateLeft(h1, 5) + h1) ^ words[k];
            h2 = (BitOperations.RotateLeft(h2, 5) + h2) ^ words[k + 1];
        }
        if (k < words.Length) h1 = (BitOperations.RotateLeft(h1, 5) + h1) ^ words[k];
        if ((name.Length & 1) != 0) h2 = (BitOperations.RotateLeft(h2, 5) + h2) ^ name[^1];
        return (int)(h1 + h2 * 1566083941u);
    }
}
