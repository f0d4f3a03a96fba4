using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvel;

/// <summary>
/// An ordered list of behaviours that tolerates removal while it is being walked: a removed slot holds a vacant
/// stand-in (whose callbacks do nothing) until the list is compacted, so a walk calls every slot without a check.
/// Each behaviour stores its slot so removal is O(1).
/// </summary>
internal sealed class BehaviourList
{
    public delegate ref int SlotOf(Behaviour b);

    /// <summary>Fills removed slots; never registered anywhere, so none of its callbacks is called but the empty ones.</summary>
    private sealed class VacantSlot : Behaviour
    {
        protected override void Update() { }
        protected override void LateUpdate() { }
    }

    private static readonly Behaviour s_vacant = new VacantSlot();

    private Behaviour[] m_items = new Behaviour[64];
    private int m_count;
    private int m_holes;
    private Behaviour[]? m_walking;
    private readonly SlotOf m_slot;

    private readonly bool m_late;

    /// <param name="late">Whether <see cref="Walk"/> calls the late-frame callback instead of the every-frame one.</param>
    public BehaviourList(SlotOf slot, bool late = false)
    {
        m_slot = slot;
        m_late = late;
    }

    /// <summary>Slots in use, removed ones included until the next compaction; walk with this.</summary>
    public int Count => m_count;

    /// <summary>Behaviours in the list.</summary>
    public int LiveCount => m_count - m_holes;

    /// <summary>The behaviour in a slot; null for a removed one.</summary>
    public Behaviour? this[int i] => ReferenceEquals(m_items[i], s_vacant) ? null : m_items[i];

    /// <summary>
    /// Starts a walk over the first <see cref="Count"/> slots: returns the slot array to read. Every slot below
    /// <see cref="Count"/> holds a behaviour; removed ones hold a stand-in whose callbacks do nothing. Removals during the
    /// walk vacate the slot in that array too, even if growing the list has replaced it meanwhile.
    /// </summary>
    public Behaviour[] BeginWalk() => m_walking = m_items;

    public void EndWalk() => m_walking = null;

    /// <summary>Calls the callback of the slots from <paramref name="cursor"/> to <paramref name="count"/> of a walk's
    /// array; the cursor marks the behaviour being called, so a caller knows where to resume if one throws.</summary>
    public void Walk(Behaviour[] items, ref int cursor, int count)
    {
        if (m_late) WalkLate(items, ref cursor, count);
        else WalkUpdate(items, ref cursor, count);
    }

    // No exception handler here, so the loops compile tight. count never exceeds the array's length (see BeginWalk),
    // so the slots are read without bounds checks; the virtual call stays visible to the JIT's guarded devirtualisation.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WalkUpdate(Behaviour[] items, ref int cursor, int count)
    {
        ref Behaviour first = ref MemoryMarshal.GetArrayDataReference(items);
        for (int i = cursor; i < count; i++)
        {
            cursor = i;
            Unsafe.Add(ref first, i).CallUpdate();
        }
        cursor = count;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WalkLate(Behaviour[] items, ref int cursor, int count)
    {
        ref Behaviour first = ref MemoryMarshal.GetArrayDataReference(items);
        for (int i = cursor; i < count; i++)
        {
            cursor = i;
            Unsafe.Add(ref first, i).CallLateUpdate();
        }
        cursor = count;
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref m_slot(b);
        if (slot >= 0) return;
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_count * 2);
        slot = m_count;
        m_items[m_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref m_slot(b);
        if (slot < 0) return;
        m_items[slot] = s_vacant;
        if (m_walking is { } walking && slot < walking.Length) walking[slot] = s_vacant;
        slot = -1;
        m_holes++;
    }

    public void Compact()
    {
        if (m_holes == 0) return;
        int w = 0;
        for (int i = 0; i < m_count; i++)
        {
            var b = m_items[i];
            if (ReferenceEquals(b, s_vacant)) continue;
            m_slot(b) = w;
            m_items[w++] = b;
        }
        Array.Clear(m_items, w, m_count - w);
        m_count = w;
        m_holes = 0;
    }

    public Behaviour[] Snapshot()
    {
        var result = new List<Behaviour>(m_count - m_holes);
        for (int i = 0; i < m_count; i++)
            if (!ReferenceEquals(m_items[i], s_vacant)) result.Add(m_items[i]);
        return result.ToArray();
    }
}
