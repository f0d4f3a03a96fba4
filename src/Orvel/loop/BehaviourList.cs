using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvel;

/// <summary>
/// An ordered list of behaviours that tolerates removal while it is being walked: a removed slot holds a vacant
/// stand-in (whose callbacks do nothing) until the list is compacted, so a walk calls every slot without a check.
/// Each behaviour stores its slot so removal is O(1).
/// <para>A walked list also keeps a plan of its slots: consecutive runs of one exact type, long enough to pay off, are
/// walked by that type's <see cref="RunWalker"/> (its override called directly); everything else by a virtual call.
/// The plan is only brought up to date when a walk begins or the list is compacted, never during a walk.</para>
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

    /// <summary>Slots <see cref="Start"/> to <see cref="End"/>: a run of one type walked by <see cref="Run"/>, or
    /// (null) walked by virtual calls.</summary>
    private struct Segment
    {
        public int Start;
        public int End;
        public RunWalker? Run;
    }

    /// <summary>Runs shorter than this are walked by virtual calls.</summary>
    internal const int MinRun = 8;

    internal static readonly Behaviour Vacant = new VacantSlot();

    private Behaviour[] m_items = new Behaviour[64];
    private int m_count;
    private int m_holes;
    private Behaviour[]? m_walking;
    private readonly SlotOf m_slot;

    private readonly CallbackMask m_walks;
    private Segment[] m_segments = [];
    private int m_segmentCount;
    private int m_planned;
    private Type? m_runType;
    private int m_runStart;
    private int m_walkSegment;

    /// <param name="walks">The callback <see cref="Walk"/> calls (<see cref="CallbackMask.Update"/> or
    /// <see cref="CallbackMask.LateUpdate"/>); <see cref="CallbackMask.None"/> for a list that is never walked.</param>
    public BehaviourList(SlotOf slot, CallbackMask walks = CallbackMask.None)
    {
        m_slot = slot;
        m_walks = walks;
    }

    /// <summary>Slots in use, removed ones included until the next compaction; walk with this.</summary>
    public int Count => m_count;

    /// <summary>Behaviours in the list.</summary>
    public int LiveCount => m_count - m_holes;

    /// <summary>The behaviour in a slot; null for a removed one.</summary>
    public Behaviour? this[int i] => ReferenceEquals(m_items[i], Vacant) ? null : m_items[i];

    /// <summary>Slots walked by a type's own walker, for tests.</summary>
    internal int BatchedSlots
    {
        get
        {
            int n = 0;
            for (int s = 0; s < m_segmentCount; s++)
                if (m_segments[s].Run is not null) n += m_segments[s].End - m_segments[s].Start;
            return n;
        }
    }

    /// <summary>
    /// Starts a walk over the first <see cref="Count"/> slots: returns the slot array to read. Every slot below
    /// <see cref="Count"/> holds a behaviour; removed ones hold a stand-in whose callbacks do nothing. Removals during the
    /// walk vacate the slot in that array too, even if growing the list has replaced it meanwhile.
    /// </summary>
    public Behaviour[] BeginWalk()
    {
        if (m_walks == CallbackMask.None) throw new InvalidOperationException("This list is not walked.");
        while (m_planned < m_count) Plan(m_items[m_planned]);
        m_walkSegment = 0;
        return m_walking = m_items;
    }

    public void EndWalk() => m_walking = null;

    /// <summary>Calls the callback of the slots from <paramref name="cursor"/> to <paramref name="count"/> of a walk's
    /// array (<paramref name="count"/> at most the <see cref="Count"/> when it began); the cursor marks the behaviour
    /// being called, so a caller knows where to resume if one throws.</summary>
    // No exception handler here, so the loops compile tight. count never exceeds the array's length (see BeginWalk),
    // so the slots are read without bounds checks.
    public void Walk(Behaviour[] items, ref int cursor, int count)
    {
        ref Behaviour first = ref MemoryMarshal.GetArrayDataReference(items);
        var segments = m_segments;
        bool late = m_walks == CallbackMask.LateUpdate;
        for (int s = m_walkSegment; s < m_segmentCount; s++)
        {
            ref Segment segment = ref segments[s];
            if (segment.Start >= count) break;
            m_walkSegment = s;
            int start = Math.Max(segment.Start, cursor);
            int end = Math.Min(segment.End, count);
            if (start >= end) continue;
            if (segment.Run is { } run) run(ref first, ref cursor, start, end);
            else if (late) WalkLate(ref first, ref cursor, start, end);
            else WalkUpdate(ref first, ref cursor, start, end);
        }
        cursor = count;
    }

    // The virtual call stays visible to the JIT's guarded devirtualisation.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WalkUpdate(ref Behaviour first, ref int cursor, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            cursor = i;
            Unsafe.Add(ref first, i).CallUpdate();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WalkLate(ref Behaviour first, ref int cursor, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            cursor = i;
            Unsafe.Add(ref first, i).CallLateUpdate();
        }
    }

    /// <summary>Adds slot <see cref="m_planned"/>, holding <paramref name="b"/>, to the plan. A vacant slot joins
    /// whatever run it is in: both walks skip it.</summary>
    private void Plan(Behaviour b)
    {
        int i = m_planned++;
        var type = ReferenceEquals(b, Vacant) ? m_runType : b.GetType();
        if (m_segmentCount > 0 && type == m_runType)
        {
            ref Segment last = ref m_segments[m_segmentCount - 1];
            last.End = i + 1;
            // A run that reaches the minimum length moves out of the virtual segment into one of its own.
            if (last.Run is null && i + 1 - m_runStart == MinRun && type is not null
                && RunWalkers.Of(type, m_walks == CallbackMask.LateUpdate) is { } run)
            {
                last.End = m_runStart;
                if (last.End == last.Start) m_segmentCount--;
                AddSegment(m_runStart, i + 1, run);
            }
            return;
        }
        m_runType = type;
        m_runStart = i;
        if (m_segmentCount > 0 && m_segments[m_segmentCount - 1].Run is null) m_segments[m_segmentCount - 1].End = i + 1;
        else AddSegment(i, i + 1, null);
    }

    private void AddSegment(int start, int end, RunWalker? run)
    {
        if (m_segmentCount == m_segments.Length) Array.Resize(ref m_segments, Math.Max(8, m_segmentCount * 2));
        m_segments[m_segmentCount++] = new Segment { Start = start, End = end, Run = run };
    }

    private void ClearPlan()
    {
        Array.Clear(m_segments, 0, m_segmentCount);
        m_segmentCount = 0;
        m_planned = 0;
        m_runType = null;
        m_runStart = 0;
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
        m_items[slot] = Vacant;
        if (m_walking is { } walking && slot < walking.Length) walking[slot] = Vacant;
        slot = -1;
        m_holes++;
    }

    /// <summary>Closes the holes left by removals; not during a walk.</summary>
    public void Compact()
    {
        if (m_holes == 0) return;
        bool planned = m_walks != CallbackMask.None;
        if (planned) ClearPlan();
        int w = 0;
        for (int i = 0; i < m_count; i++)
        {
            var b = m_items[i];
            if (ReferenceEquals(b, Vacant)) continue;
            m_slot(b) = w;
            m_items[w++] = b;
            if (planned) Plan(b);
        }
        Array.Clear(m_items, w, m_count - w);
        m_count = w;
        m_holes = 0;
    }

    public Behaviour[] Snapshot()
    {
        var result = new List<Behaviour>(m_count - m_holes);
        for (int i = 0; i < m_count; i++)
            if (!ReferenceEquals(m_items[i], Vacant)) result.Add(m_items[i]);
        return result.ToArray();
    }
}
