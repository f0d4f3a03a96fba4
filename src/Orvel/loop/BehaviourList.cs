using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvel;

/// <summary>
/// An ordered list of behaviours that tolerates removal while it is being walked: a removed slot holds no behaviour
/// and a callback that does nothing until the list is compacted, so a walk calls every slot without a check. Each
/// slot keeps the behaviour next to the code of its callback (see <see cref="CallbackTable"/>), so a walk reads one
/// contiguous array and never the behaviours themselves. Each behaviour stores its slot so removal is O(1).
/// </summary>
internal sealed unsafe class BehaviourList
{
    public delegate ref int SlotOf(Behaviour b);

    public struct Slot
    {
        public Behaviour? Target;
        public delegate*<Behaviour, void> Call;
    }

    private Slot[] m_items = new Slot[64];
    private int m_count;
    private int m_holes;
    private Slot[]? m_walking;
    private readonly SlotOf m_slot;
    private readonly CallbackMask m_callback;

    /// <param name="callback">The callback a walk calls: <see cref="CallbackMask.Update"/>, <see cref="CallbackMask.LateUpdate"/>, or none.</param>
    public BehaviourList(SlotOf slot, CallbackMask callback = CallbackMask.None)
    {
        m_slot = slot;
        m_callback = callback;
    }

    /// <summary>Slots in use, removed ones included until the next compaction; walk with this.</summary>
    public int Count => m_count;

    /// <summary>Behaviours in the list.</summary>
    public int LiveCount => m_count - m_holes;

    /// <summary>The behaviour in a slot; null for a removed one.</summary>
    public Behaviour? this[int i] => m_items[i].Target;

    /// <summary>
    /// Starts a walk over the first <see cref="Count"/> slots: returns the slot array to read. Every slot below
    /// <see cref="Count"/> has a callback; removed ones one that does nothing. Removals during the walk vacate the slot
    /// in that array too, even if growing the list has replaced it meanwhile.
    /// </summary>
    public Slot[] BeginWalk() => m_walking = m_items;

    public void EndWalk() => m_walking = null;

    /// <summary>Calls the slots from <paramref name="cursor"/> to <paramref name="count"/>; the cursor marks the one being called.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Walk(Slot[] items, ref int cursor, int count)
    {
        // count never exceeds the array's length (see BeginWalk), so the slots are read without bounds checks.
        ref Slot first = ref MemoryMarshal.GetArrayDataReference(items);
        for (int i = cursor; i < count; i++)
        {
            cursor = i;
            ref Slot s = ref Unsafe.Add(ref first, i);
            s.Call(s.Target!);
        }
        cursor = count;
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref m_slot(b);
        if (slot >= 0) return;
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_count * 2);
        slot = m_count;
        var table = b.m_callbackTable;
        m_items[m_count++] = new Slot
        {
            Target = b,
            Call = m_callback switch
            {
                CallbackMask.Update => table.Update,
                CallbackMask.LateUpdate => table.LateUpdate,
                _ => &CallbackTable.Nothing,
            },
        };
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref m_slot(b);
        if (slot < 0) return;
        m_items[slot] = Vacant;
        if (m_walking is { } walking && slot < walking.Length) walking[slot] = Vacant;
        slot = -1;
        m_holes++;
    }

    private static Slot Vacant => new() { Target = null, Call = &CallbackTable.Nothing };

    public void Compact()
    {
        if (m_holes == 0) return;
        int w = 0;
        for (int i = 0; i < m_count; i++)
        {
            var s = m_items[i];
            if (s.Target is null) continue;
            m_slot(s.Target) = w;
            m_items[w++] = s;
        }
        Array.Clear(m_items, w, m_count - w);
        m_count = w;
        m_holes = 0;
    }

    public Behaviour[] Snapshot()
    {
        var result = new Behaviour[m_count - m_holes];
        int k = 0;
        for (int i = 0; i < m_count; i++)
            if (m_items[i].Target is { } b) result[k++] = b;
        return result;
    }
}
