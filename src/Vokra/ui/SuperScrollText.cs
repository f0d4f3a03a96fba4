/*
 * Fills a recycling view with items cloned by name from one template. startInit looks up the
 * views, stores the first template's name in prefabName, then initialises the view with a callback
 * that requests an item by that name, so the name has to be stored first. ResetList later puts an
 * already filled view back to its start without initialising it again.
 */
using Orvel;

namespace VOKRA;

/// <summary>
/// Fills the recycling list (or, without one, the recycling grid) on this object with <see cref="count"/> copies of
/// the control's first item template.
/// </summary>
public class SuperScrollText : Behaviour
{
    public int mCount = 3;
    public RecyclingListView? view;
    public RecyclingGridView? view1;
    public string prefabName = "";

    /// <summary>The number of items; a change refreshes nothing by itself.</summary>
    public int count
    {
        get => mCount;
        set
        {
            if (mCount != value) mCount = value;
        }
    }

    protected override void Awake() => FindViews();

    /// <summary>
    /// Looks up only a reference that is missing or no longer alive, so a view assigned beforehand
    /// is kept. Repeating it in startInit and ResetList lets both work before Awake has run.
    /// </summary>
    private void FindViews()
    {
        if (!IsAlive(view)) view = GetComponent<RecyclingListView>();
        if (!IsAlive(view1)) view1 = GetComponent<RecyclingGridView>();
    }

    public void startInit()
    {
        FindViews();
        if (IsAlive(view))
        {
            if (!TakeTemplateName(view!)) return;
            view!.InitListView(mCount, OnGetItemByIndex);
            return;
        }
        if (!IsAlive(view1))
        {
            LogMgr.LogError("SuperScrollText: no recycling list or grid on " + SceneObject.Name);
            return;
        }
        if (!TakeTemplateName(view1!)) return;
        view1!.InitGridView(mCount, OnGetItemByRowColumn);
        view1.SetListItemCount(10, true);
        view1.RefreshAllShownItem();
    }

    /// <summary>
    /// Overwrites any prefabName set beforehand. On false the name is unchanged and startInit stops
    /// before initialising the view.
    /// </summary>
    private bool TakeTemplateName(RecyclingView v)
    {
        var templates = v.ItemTemplates;
        if (templates.Count == 0 || !IsAlive(templates[0]))
        {
            LogMgr.LogError("SuperScrollText: no item template on " + SceneObject.Name);
            return false;
        }
        prefabName = templates[0].SceneObject.Name;
        return true;
    }

    /// <summary>
    /// Reads mCount at the time of the call: after count drops from 3 to 1, index 2 gets null even
    /// without another startInit.
    /// </summary>
    private RecyclingItem? OnGetItemByIndex(RecyclingListView list, int index)
        => index >= 0 && index <= mCount ? list.NewListViewItem(prefabName) : null;

    private RecyclingItem? OnGetItemByRowColumn(RecyclingGridView grid, int index, int row, int column)
        => index >= 0 && index <= mCount ? grid.NewListViewItem(prefabName) : null;

    public void ResetList()
    {
        FindViews();
        if (IsAlive(view))
        {
            var list = view!;
            var templates = list.ItemTemplates;
            if (templates.Count > 0 && IsAlive(templates[0]))
            {
                var first = templates[0];
                // Shown items hold their own padding and start offset, so the template's current
                // values are copied to them before the refresh.
                foreach (var item in list.ShownItems)
                {
                    item.Padding = first.Padding;
                    item.StartPosOffset = first.StartPosOffset;
                }
            }
            list.RefreshAllShownItemWithFirstIndex(0);
            list.ResetListView();
            return;
        }
        // With neither view alive this returns silently, whereas startInit logs an error.
        if (!IsAlive(view1)) return;
        var g = view1!;
        g.SetItemSize(g.ItemSize);
        g.SetItemPadding(g.ItemPadding);
        g.ClearSnapData();
        g.ClearAllTmpRecycledItem();
        g.RecycleAllItem();
        g.UpdateAllGridSetting();
        g.UpdateAllGridSetting();
    }
}
