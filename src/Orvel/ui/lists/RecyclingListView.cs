using System.Numerics;

namespace Orvel;

/// <summary>
/// A recycling list on a scroll view: items of any of its templates stacked along one axis, top to bottom or left
/// to right, each followed by its padding. The item provider makes the item of an index (with
/// <see cref="RecyclingView.NewListViewItem"/>); a null item ends the list there for the pass. Items not shown yet
/// are taken to be as long as the first template; an item's real length is used once it has been shown.
/// The view lays its content out: anchored to the top (or left) edge of the viewport, as long as all the items.
/// </summary>
public sealed class RecyclingListView : RecyclingView
{
    [CopiedField] private ListDirection m_direction = ListDirection.TopToBottom;
    [NotCopied] private Func<RecyclingListView, int, RecyclingItem?>? m_provider;
    [NotCopied] private readonly List<RecyclingItem> m_shown = new();
    [NotCopied] private int m_firstShown;
    [NotCopied] private int m_count;
    [NotCopied] private float[] m_lengths = Array.Empty<float>();
    [NotCopied] private float[] m_starts = new float[1];
    [NotCopied] private bool m_startsDirty;
    [NotCopied] private float m_lastOffset = float.NaN;
    [NotCopied] private float m_lastView = float.NaN;
    [NotCopied] private int m_pinned = -1;

    public ListDirection Direction { get => m_direction; set => m_direction = value; }

    private bool Vertical => m_direction == ListDirection.TopToBottom;

    /// <summary>Number of items in the list.</summary>
    public int ItemCount => m_count;

    public bool IsInitialized => m_provider is not null;

    /// <summary>The shown items, in index order.</summary>
    public IReadOnlyList<RecyclingItem> ShownItems => m_shown;

    /// <summary>Index of the first shown item (0 when none is shown).</summary>
    public int FirstShownIndex => m_firstShown;

    /// <summary>Starts the list with <paramref name="count"/> items made by <paramref name="provider"/>, scrolled to its start.</summary>
    public void InitListView(int count, Func<RecyclingListView, int, RecyclingItem?> provider)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(provider);
        if (Content is null)
        {
            EngineLog.Error($"RecyclingListView '{m_owner!.RawName}' needs a scroll view with content.");
            return;
        }
        RecycleAllItem();
        m_provider = provider;
        SyncPools();
        Listen();
        SetupContent();
        m_count = 0;
        SetListItemCount(count, true);
    }

    /// <summary>Changes the number of items; the shown items are asked for again. With <paramref name="resetPos"/> the list goes back to its start.</summary>
    public void SetListItemCount(int count, bool resetPos = true)
    {
        ThrowIfDestroyed();
        if (count < 0)
        {
            EngineLog.Error($"RecyclingListView '{m_owner!.RawName}': item count {count} is negative; 0 is used.");
            count = 0;
        }
        int old = m_count;
        m_count = count;
        if (m_lengths.Length < count) Array.Resize(ref m_lengths, Math.Max(count, m_lengths.Length * 2));
        float def = DefaultLength();
        for (int i = old; i < count; i++) m_lengths[i] = def;
        if (m_starts.Length < count + 1) Array.Resize(ref m_starts, Math.Max(count + 1, m_starts.Length * 2));
        m_startsDirty = true;
        if (!IsInitialized) return;
        if (resetPos) SetOffset(0);
        RecycleAllItem();
        UpdateShown(true);
    }

    /// <summary>Asks the provider again for every shown item.</summary>
    public void RefreshAllShownItem()
    {
        if (!IsInitialized) return;
        RecycleAllItem();
        UpdateShown(true);
    }

    /// <summary>Scrolls so that <paramref name="firstIndex"/> is the first shown item and asks for every shown item again.</summary>
    public void RefreshAllShownItemWithFirstIndex(int firstIndex)
    {
        if (!IsInitialized) return;
        if (m_count == 0) { RefreshAllShownItem(); return; }
        if (firstIndex < 0 || firstIndex >= m_count)
        {
            EngineLog.Error($"RecyclingListView '{m_owner!.RawName}': index {firstIndex} is outside the {m_count} items.");
            firstIndex = Math.Clamp(firstIndex, 0, m_count - 1);
        }
        EnsureStarts();
        SetOffset(Math.Min(m_starts[firstIndex], MaxOffset()));
        m_pinned = firstIndex;
        try { RefreshAllShownItem(); }
        finally { m_pinned = -1; }
    }

    /// <summary>Back to the start: movement stopped, the content at its first item, every shown item asked for again.</summary>
    public void ResetListView(bool resetPos = true)
    {
        if (!IsInitialized) return;
        ScrollRect?.StopMovement();
        SetupContent();
        if (resetPos) SetOffset(0);
        RefreshAllShownItem();
    }

    public override void RecycleAllItem()
    {
        for (int i = 0; i < m_shown.Count; i++) Recycle(m_shown[i]);
        m_shown.Clear();
        m_firstShown = 0;
        ClearAllTmpRecycledItem();
    }

    private protected override RecyclingItem? Ask(int index, int row, int column) => m_provider!(this, index);

    private float DefaultLength()
    {
        var t = FirstTemplate;
        if (t is null) return 100f;
        var size = ((RectTransform)t.m_owner!.m_transform).Rect.Size;
        return Math.Max(1f, (Vertical ? size.Y : size.X) + t.Padding);
    }

    private void SetupContent()
    {
        var content = Content!;
        if (Vertical)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
        }
    }

    /// <summary>How far the list is scrolled from its start, in content units.</summary>
    private float Offset()
    {
        var p = Content!.AnchoredPosition;
        return Vertical ? p.Y : -p.X;
    }

    private void SetOffset(float offset)
    {
        var content = Content;
        if (content is null) return;
        var p = content.AnchoredPosition;
        content.AnchoredPosition = Vertical ? new Vector2(p.X, offset) : new Vector2(-offset, p.Y);
        ScrollRect?.StopMovement();
    }

    private float ViewLength()
    {
        var view = ViewRect;
        if (view is null) return 0;
        var size = view.Rect.Size;
        return Vertical ? size.Y : size.X;
    }

    private float TotalLength() { EnsureStarts(); return m_starts[m_count]; }

    private float MaxOffset() => Math.Max(0, TotalLength() - ViewLength());

    private void EnsureStarts()
    {
        if (!m_startsDirty) return;
        float sum = 0;
        for (int i = 0; i < m_count; i++) { m_starts[i] = sum; sum += m_lengths[i]; }
        m_starts[m_count] = sum;
        m_startsDirty = false;
        var content = Content;
        if (content is null) return;
        var sd = content.SizeDelta;
        content.SizeDelta = Vertical ? new Vector2(sd.X, sum) : new Vector2(sum, sd.Y);
    }

    /// <summary>The item whose span holds <paramref name="offset"/>.</summary>
    private int IndexAt(float offset)
    {
        int lo = 0, hi = m_count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (m_starts[mid] <= offset) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private protected override void Layout(bool force)
    {
        if (!IsInitialized || Content is null) return;
        EnsureStarts();
        float offset = Offset(), view = ViewLength();
        if (!force && offset == m_lastOffset && view == m_lastView) return;
        // Lengths measured in a pass move what follows; a second pass places the items by them.
        bool changed = true;
        for (int pass = 0; pass < 3 && changed; pass++)
        {
            changed = Fill(offset, view, force && pass == 0);
            EnsureStarts();
            // Lengths measured above the pinned item moved it: follow it.
            if (changed && m_pinned >= 0) SetOffset(Math.Min(m_starts[m_pinned], MaxOffset()));
            offset = Offset();
        }
        // Still settling: look again next frame.
        m_lastOffset = changed ? float.NaN : offset;
        m_lastView = view;
    }

    /// <summary>Shows the items in sight; true when an item's measured length changed the layout.</summary>
    private bool Fill(float offset, float view, bool force)
    {
        if (force) RecycleAllItem();
        if (m_count == 0) { RecycleAllItem(); return false; }
        int first = IndexAt(Math.Max(0, offset));
        float end = offset + view;
        int last = first;
        while (last + 1 < m_count && m_starts[last + 1] < end) last++;

        // Keep the shown items that are still in range, recycle the rest.
        int keepFrom = Math.Max(first, m_firstShown), keepTo = Math.Min(last, m_firstShown + m_shown.Count - 1);
        if (keepFrom > keepTo)
        {
            RecycleAllItem();
            m_firstShown = first;
        }
        else
        {
            for (int i = m_shown.Count - 1; i >= 0; i--)
            {
                int index = m_firstShown + i;
                if (index < keepFrom || index > keepTo) { Recycle(m_shown[i]); m_shown.RemoveAt(i); }
            }
            m_firstShown = keepFrom;
        }

        bool changed = false;
        // Items before the kept ones (scrolled back), nearest first.
        for (int index = m_firstShown - 1; index >= first && m_shown.Count > 0; index--)
        {
            var item = Provide(index, 0, 0);
            if (item is null) break;
            m_shown.Insert(0, item);
            m_firstShown = index;
            changed |= Place(item, index);
        }
        if (m_shown.Count == 0) m_firstShown = first;
        // Items after them.
        for (int index = m_firstShown + m_shown.Count; index <= last; index++)
        {
            var item = Provide(index, 0, 0);
            if (item is null) break;
            m_shown.Add(item);
            changed |= Place(item, index);
        }
        if (changed) return true;
        for (int i = 0; i < m_shown.Count; i++) Position(m_shown[i], m_firstShown + i);
        return false;
    }

    /// <summary>Measures a new item; true when its length differs from the one assumed.</summary>
    private bool Place(RecyclingItem item, int index)
    {
        var rt = item.RectTransform;
        if (Vertical)
        {
            rt.AnchorMin = new Vector2(rt.AnchorMin.X, 1);
            rt.AnchorMax = new Vector2(rt.AnchorMax.X, 1);
            rt.Pivot = new Vector2(rt.Pivot.X, 1);
        }
        else
        {
            rt.AnchorMin = new Vector2(0, rt.AnchorMin.Y);
            rt.AnchorMax = new Vector2(0, rt.AnchorMax.Y);
            rt.Pivot = new Vector2(0, rt.Pivot.Y);
        }
        Position(item, index);
        var size = rt.Rect.Size;
        float length = Math.Max(0, (Vertical ? size.Y : size.X) + item.Padding);
        if (MathF.Abs(length - m_lengths[index]) < 0.01f) return false;
        m_lengths[index] = length;
        m_startsDirty = true;
        return true;
    }

    private void Position(RecyclingItem item, int index)
    {
        float start = m_starts[index];
        item.RectTransform.AnchoredPosition = Vertical ? new Vector2(item.StartPosOffset, -start) : new Vector2(start, -item.StartPosOffset);
    }
}
