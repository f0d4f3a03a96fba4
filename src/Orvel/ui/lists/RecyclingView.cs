using System.Numerics;

namespace Orvel;

/// <summary>
/// Shared part of the recycling list and grid on a scroll view: item templates by name, one pool of spare items
/// per template, and the scroll view whose content holds the items. Only the items in sight exist as shown items;
/// an item that scrolls out is recycled and reused for the next index that scrolls in. Each item shown for an index
/// receives the message "ScrollCellIndex" with that index.
/// </summary>
public abstract class RecyclingView : Behaviour
{
    [CopiedField] private List<RecyclingItem> m_itemTemplates = new();
    [CopiedField] private ScrollRect? m_scrollRect;
    [NotCopied] private Dictionary<string, RecycledItemPool>? m_pools;
    [NotCopied] private HashSet<RecyclingItem>? m_seenTemplates;
    [NotCopied] private readonly List<RecyclingItem> m_taken = new();
    [NotCopied] private Action<Vector2>? m_onScroll;
    [NotCopied] private ScrollRect? m_listening;
    [NotCopied] private bool m_updating;

    /// <summary>The item templates, each with a <see cref="RecyclingItem"/>; the first is the default.</summary>
    public List<RecyclingItem> ItemTemplates => m_itemTemplates;

    /// <summary>The scroll view that moves the items; the one on this object when not set.</summary>
    public ScrollRect? ScrollRect
    {
        get => EngineObject.IsAlive(m_scrollRect) ? m_scrollRect : m_owner is { m_destroyed: false } go ? UiComponents.Find<ScrollRect>(go) : null;
        set => m_scrollRect = value;
    }

    public RectTransform? Content => ScrollRect is { } s && EngineObject.IsAlive(s.Content) ? s.Content : null;

    /// <summary>Items made from templates so far, over every template.</summary>
    public int CreatedItemCount
    {
        get
        {
            int n = 0;
            if (m_pools is not null) foreach (var p in m_pools.Values) n += p.CreatedCount;
            return n;
        }
    }

    /// <summary>
    /// An item of the template named <paramref name="templateName"/>: a spare one when there is one, otherwise a new
    /// copy under the content. For use inside the item provider. Null, with an error logged, for an unknown name.
    /// </summary>
    public RecyclingItem? NewListViewItem(string templateName)
    {
        ThrowIfDestroyed();
        var content = Content;
        if (content is null)
        {
            EngineLog.Error($"RecyclingView '{m_owner!.RawName}' has no scroll view content.");
            return null;
        }
        if (templateName is null || !Pools.TryGetValue(templateName, out var pool) && !(SyncPools() && m_pools!.TryGetValue(templateName, out pool)))
        {
            EngineLog.Error($"RecyclingView '{m_owner!.RawName}' has no item template named '{templateName}'.");
            return null;
        }
        var item = pool.Take(this, content);
        if (item is not null) m_taken.Add(item);
        return item;
    }

    private Dictionary<string, RecycledItemPool> Pools
    {
        get
        {
            if (m_pools is null) SyncPools();
            return m_pools!;
        }
    }

    /// <summary>Makes a pool for each template added since the last call; true when one was made.</summary>
    private protected bool SyncPools()
    {
        m_pools ??= new Dictionary<string, RecycledItemPool>();
        m_seenTemplates ??= new HashSet<RecyclingItem>(ReferenceEqualityComparer.Instance);
        bool added = false;
        foreach (var t in m_itemTemplates)
        {
            if (t is null || !m_seenTemplates.Add(t)) continue;
            if (t.IsDestroyed)
            {
                EngineLog.Error($"RecyclingView '{m_owner!.RawName}': an item template is destroyed.");
                continue;
            }
            var name = t.m_owner!.RawName;
            if (m_pools.TryAdd(name, new RecycledItemPool(name, t))) added = true;
            else EngineLog.Error($"RecyclingView '{m_owner!.RawName}': two item templates are named '{name}'; the first is used.");
        }
        return added;
    }

    /// <summary>The first template, whose size is the default item size.</summary>
    private protected RecyclingItem? FirstTemplate => m_itemTemplates.Count > 0 && EngineObject.IsAlive(m_itemTemplates[0]) ? m_itemTemplates[0] : null;

    /// <summary>Asks the item provider for the item of an index (grid: with its row and column).</summary>
    private protected abstract RecyclingItem? Ask(int index, int row, int column);

    /// <summary>Calls the provider for one index and keeps only the item it returned; spare items it took and dropped go back.</summary>
    private protected RecyclingItem? Provide(int index, int row, int column)
    {
        m_taken.Clear();
        RecyclingItem? result = null;
        try { result = Ask(index, row, column); }
        catch (Exception e) { EngineLog.Exception(e); }
        if (result is not null && (result.m_destroyed || !ReferenceEquals(result.m_view, this) || !result.m_inUse))
        {
            EngineLog.Error($"RecyclingView '{m_owner!.RawName}': the item for index {index} was not made by this view's NewListViewItem.");
            result = null;
        }
        for (int i = 0; i < m_taken.Count; i++)
            if (!ReferenceEquals(m_taken[i], result)) Recycle(m_taken[i]);
        m_taken.Clear();
        if (result is not null)
        {
            result.ItemIndex = index;
            result.Row = row;
            result.Column = column;
            result.m_owner!.SendMessage("ScrollCellIndex", index, SendMessageOptions.DontRequireReceiver);
        }
        return result;
    }

    /// <summary>Hands an item back to its template's pool (it stays on until the current pass ends).</summary>
    private protected void Recycle(RecyclingItem? item)
    {
        if (item is null || !ReferenceEquals(item.m_view, this)) return;
        if (m_pools is not null && m_pools.TryGetValue(item.m_templateName, out var pool)) pool.Recycle(item);
    }

    /// <summary>Switches off every item recycled and not reused since the last pass.</summary>
    public void ClearAllTmpRecycledItem()
    {
        if (m_pools is null) return;
        foreach (var p in m_pools.Values) p.Flush();
    }

    /// <summary>Recycles every shown item; the view shows nothing until it is refreshed.</summary>
    public abstract void RecycleAllItem();

    /// <summary>The visible area.</summary>
    private protected RectTransform? ViewRect
    {
        get
        {
            var s = ScrollRect;
            if (s is null) return null;
            return EngineObject.IsAlive(s.Viewport) ? s.Viewport : (RectTransform)s.Transform;
        }
    }

    /// <summary>Follows the scroll view so the items move in the same frame as the content.</summary>
    private protected void Listen()
    {
        var s = ScrollRect;
        if (ReferenceEquals(s, m_listening)) return;
        m_onScroll ??= _ => UpdateShown();
        if (m_listening is not null && !m_listening.IsDestroyed) m_listening.OnValueChanged.RemoveListener(m_onScroll);
        s?.OnValueChanged.AddListener(m_onScroll);
        m_listening = s;
    }

    /// <summary>Brings the shown items in line with the scroll position, then switches off the spares.</summary>
    private protected void UpdateShown(bool force = false)
    {
        if (m_updating || m_destroyed) return;
        m_updating = true;
        try { Layout(force); }
        finally
        {
            m_updating = false;
            ClearAllTmpRecycledItem();
        }
    }

    /// <summary>Places the items of the current scroll position; with <paramref name="force"/> every item is asked for again.</summary>
    private protected abstract void Layout(bool force);

    protected override void LateUpdate() => UpdateShown();

    internal override void BeforeDestroy()
    {
        base.BeforeDestroy();
        if (m_listening is not null && !m_listening.IsDestroyed && m_onScroll is not null) m_listening.OnValueChanged.RemoveListener(m_onScroll);
        m_listening = null;
    }
}
