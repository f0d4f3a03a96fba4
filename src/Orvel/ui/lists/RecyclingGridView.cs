using System.Numerics;

namespace Orvel;

/// <summary>
/// A recycling grid on a vertical scroll view: cells of <see cref="ItemSize"/> with <see cref="ItemPadding"/>
/// between them, filled row by row from the top left, <see cref="FixedColumnCount"/> to a row (0: as many as fit
/// the viewport's width). The item provider makes the item of an index, row and column; a null item leaves that
/// cell empty. The view lays its content out: anchored to the top left of the viewport, as large as all the rows.
/// </summary>
public sealed class RecyclingGridView : RecyclingView
{
    [CopiedField] private Vector2 m_itemSize;
    [CopiedField] private Vector2 m_itemPadding;
    [CopiedField] private int m_fixedColumnCount;
    [NotCopied] private Func<RecyclingGridView, int, int, int, RecyclingItem?>? m_provider;
    [NotCopied] private readonly List<RecyclingItem?> m_shown = new();
    [NotCopied] private int m_firstShown;
    [NotCopied] private int m_count;
    [NotCopied] private int m_columns = 1;
    [NotCopied] private float m_lastOffset = float.NaN;
    [NotCopied] private float m_lastView = float.NaN;

    /// <summary>The size of a cell; the first template's size when left at zero.</summary>
    public Vector2 ItemSize { get => m_itemSize; set => m_itemSize = value; }

    /// <summary>The space between cells (X between columns, Y between rows).</summary>
    public Vector2 ItemPadding { get => m_itemPadding; set => m_itemPadding = value; }

    public int FixedColumnCount { get => m_fixedColumnCount; set => m_fixedColumnCount = Math.Max(0, value); }

    public int ItemCount => m_count;
    public int ColumnCount => m_columns;
    public int RowCount => m_count == 0 ? 0 : (m_count + m_columns - 1) / m_columns;
    public bool IsInitialized => m_provider is not null;

    /// <summary>The shown cells in index order from <see cref="FirstShownIndex"/>; empty cells are null.</summary>
    public IReadOnlyList<RecyclingItem?> ShownItems => m_shown;
    public int FirstShownIndex => m_firstShown;

    /// <summary>Starts the grid with <paramref name="count"/> cells made by <paramref name="provider"/>, scrolled to the top.</summary>
    public void InitGridView(int count, Func<RecyclingGridView, int, int, int, RecyclingItem?> provider)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(provider);
        if (Content is null)
        {
            EngineLog.Error($"RecyclingGridView '{m_owner!.RawName}' needs a scroll view with content.");
            return;
        }
        RecycleAllItem();
        m_provider = provider;
        SyncPools();
        Listen();
        SetListItemCount(count, true);
    }

    /// <summary>Changes the number of cells; the shown cells are asked for again. With <paramref name="resetPos"/> the grid goes back to the top.</summary>
    public void SetListItemCount(int count, bool resetPos = true)
    {
        ThrowIfDestroyed();
        if (count < 0)
        {
            EngineLog.Error($"RecyclingGridView '{m_owner!.RawName}': item count {count} is negative; 0 is used.");
            count = 0;
        }
        m_count = count;
        if (!IsInitialized) return;
        UpdateAllGridSetting();
        if (resetPos) SetOffset(0);
        RefreshAllShownItem();
    }

    /// <summary>Asks the provider again for every shown cell.</summary>
    public void RefreshAllShownItem()
    {
        if (!IsInitialized) return;
        RecycleAllItem();
        UpdateShown(true);
    }

    public void SetItemSize(Vector2 size)
    {
        m_itemSize = size;
        UpdateAllGridSetting();
    }

    public void SetItemPadding(Vector2 padding)
    {
        m_itemPadding = padding;
        UpdateAllGridSetting();
    }

    /// <summary>Stops any scrolling under way (the grid keeps no snap target of its own).</summary>
    public void ClearSnapData() => ScrollRect?.StopMovement();

    /// <summary>Applies the cell size, padding and column count: the content is resized and the shown cells placed again.</summary>
    public void UpdateAllGridSetting()
    {
        var content = Content;
        if (content is null) return;
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        var step = Step();
        int columns = m_fixedColumnCount;
        if (columns <= 0)
        {
            float width = ViewRect?.Rect.Width ?? 0;
            columns = step.X > 0 ? (int)MathF.Floor((width + m_itemPadding.X) / step.X) : 1;
        }
        m_columns = Math.Max(1, columns);
        int rows = RowCount;
        content.SizeDelta = new Vector2(Math.Max(0, m_columns * step.X - m_itemPadding.X), Math.Max(0, rows * step.Y - m_itemPadding.Y));
        for (int i = 0; i < m_shown.Count; i++)
            if (m_shown[i] is { } item) Position(item, m_firstShown + i);
        m_lastOffset = float.NaN;
    }

    public override void RecycleAllItem()
    {
        for (int i = 0; i < m_shown.Count; i++) Recycle(m_shown[i]);
        m_shown.Clear();
        m_firstShown = 0;
        ClearAllTmpRecycledItem();
    }

    private protected override RecyclingItem? Ask(int index, int row, int column) => m_provider!(this, index, row, column);

    private Vector2 CellSize()
    {
        if (m_itemSize.X > 0 && m_itemSize.Y > 0) return m_itemSize;
        var t = FirstTemplate;
        return t is null ? new Vector2(100, 100) : ((RectTransform)t.m_owner!.m_transform).Rect.Size;
    }

    /// <summary>From one cell to the next (size plus padding), at least one unit.</summary>
    private Vector2 Step()
    {
        var s = CellSize() + m_itemPadding;
        return new Vector2(Math.Max(1, s.X), Math.Max(1, s.Y));
    }

    private void SetOffset(float offset)
    {
        var content = Content;
        if (content is null) return;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, offset);
        ScrollRect?.StopMovement();
    }

    private protected override void Layout(bool force)
    {
        var content = Content;
        if (!IsInitialized || content is null) return;
        float offset = content.AnchoredPosition.Y, view = ViewRect?.Rect.Height ?? 0;
        if (!force && offset == m_lastOffset && view == m_lastView) return;
        m_lastOffset = offset;
        m_lastView = view;
        if (force) RecycleAllItem();
        if (m_count == 0) { RecycleAllItem(); return; }

        var step = Step();
        int rows = RowCount;
        int firstRow = Math.Clamp((int)MathF.Floor(Math.Max(0, offset) / step.Y), 0, rows - 1);
        int lastRow = Math.Clamp((int)MathF.Ceiling((offset + view) / step.Y) - 1, firstRow, rows - 1);
        int first = firstRow * m_columns, last = Math.Min(m_count - 1, (lastRow + 1) * m_columns - 1);

        int shownEnd = m_firstShown + m_shown.Count - 1;
        int keepFrom = Math.Max(first, m_firstShown), keepTo = Math.Min(last, shownEnd);
        if (keepFrom > keepTo)
        {
            RecycleAllItem();
            m_firstShown = first;
            for (int index = first; index <= last; index++) m_shown.Add(Make(index));
            return;
        }
        for (int i = m_shown.Count - 1; i >= 0; i--)
        {
            int index = m_firstShown + i;
            if (index < keepFrom || index > keepTo) { Recycle(m_shown[i]); m_shown.RemoveAt(i); }
        }
        m_firstShown = keepFrom;
        for (int index = keepFrom - 1; index >= first; index--)
        {
            m_shown.Insert(0, Make(index));
            m_firstShown = index;
        }
        for (int index = m_firstShown + m_shown.Count; index <= last; index++) m_shown.Add(Make(index));
    }

    private RecyclingItem? Make(int index)
    {
        int row = index / m_columns, column = index % m_columns;
        var item = Provide(index, row, column);
        if (item is not null) Position(item, index);
        return item;
    }

    private void Position(RecyclingItem item, int index)
    {
        var rt = item.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        var step = Step();
        rt.AnchoredPosition = new Vector2(index % m_columns * step.X, -(index / m_columns) * step.Y);
    }
}
