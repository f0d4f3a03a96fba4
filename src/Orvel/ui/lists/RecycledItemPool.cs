namespace Orvel;

/// <summary>
/// The spare items of one template of a recycling view. An item recycled during a pass stays active until the pass
/// ends (<see cref="Flush"/>), so an item that leaves the view and is asked for again at once is not switched off and on.
/// </summary>
internal sealed class RecycledItemPool
{
    private readonly List<RecyclingItem> m_idle = new();
    private readonly List<RecyclingItem> m_recent = new();

    public RecycledItemPool(string name, RecyclingItem template)
    {
        Name = name;
        Template = template;
    }

    public string Name { get; }
    public RecyclingItem Template { get; }

    /// <summary>Items made from the template so far.</summary>
    public int CreatedCount { get; private set; }

    public int IdleCount => m_idle.Count + m_recent.Count;

    public RecyclingItem? Take(RecyclingView view, Transform content)
    {
        var item = Pop(m_recent) ?? Pop(m_idle);
        if (item is null)
        {
            if (Template.IsDestroyed)
            {
                EngineLog.Error($"RecyclingView '{view.m_owner!.RawName}': the item template '{Name}' is destroyed.");
                return null;
            }
            var copy = EngineObject.Instantiate(Template.m_owner!, content);
            item = copy.GetComponent<RecyclingItem>()!;
            item.m_view = view;
            item.m_templateName = Name;
            CreatedCount++;
        }
        else if (!ReferenceEquals(item.m_owner!.m_transform.m_parent, content)) item.m_owner.m_transform.SetParent(content, false);
        item.m_inUse = true;
        item.m_owner!.SetActive(true);
        return item;
    }

    private static RecyclingItem? Pop(List<RecyclingItem> list)
    {
        while (list.Count > 0)
        {
            var item = list[^1];
            list.RemoveAt(list.Count - 1);
            if (!item.m_destroyed && !item.m_owner!.m_destroyed) return item;
        }
        return null;
    }

    public void Recycle(RecyclingItem item)
    {
        if (!item.m_inUse) return;
        item.m_inUse = false;
        item.ItemIndex = -1;
        m_recent.Add(item);
    }

    /// <summary>Switches off the items recycled during the pass that were not taken again.</summary>
    public void Flush()
    {
        for (int i = 0; i < m_recent.Count; i++)
        {
            var item = m_recent[i];
            if (item.m_destroyed || item.m_owner!.m_destroyed) continue;
            item.m_owner.SetActive(false);
            m_idle.Add(item);
        }
        m_recent.Clear();
    }
}
