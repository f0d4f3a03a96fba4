using System.Numerics;
using Orvel;

namespace VOKRA;

/// <summary>
/// An accordion list on a scroll view: the direct children of <see cref="grid"/> are the top entries, each with a
/// <see cref="TreeViewItem"/> and a button. Opening an entry closes the one that was open; the entries are stacked
/// top down with fixed heights and gaps (an open entry followed by room for its children) and the scroll content is
/// sized to fit.
/// </summary>
public class TreeView : Behaviour
{
    public SceneObject? grid;
    public int gridSpaceY;
    public int gridItemHeight;
    public int itemGridSpaceY;
    public int itemGridItemHeight;

    /// <summary>The open entry found by the latest layout pass.</summary>
    public TreeViewItem? curItem;

    private readonly List<SceneObject> _treeViewItems = new();
    [NotCopied] private readonly List<(Button Button, Action Listener)> m_listeners = new();
    private bool bfinish;
    private int _yIndex;

    /// <summary>The collected top entries, in child order.</summary>
    public IReadOnlyList<SceneObject> TreeViewItems => _treeViewItems;

    /// <summary>Toggles the top entry at <paramref name="index"/>; an index outside the entries is logged and changes nothing.</summary>
    public void OpenIndex(int index)
    {
        if (!bfinish) EmbaChildList();
        if (index >= 0 && index < _treeViewItems.Count)
        {
            var item = _treeViewItems[index];
            if (IsAlive(item) && item.GetComponent<TreeViewItem>() is { } entry) StateCheck(entry);
            return;
        }
        LogMgr.LogError("参数传递错误,下拉表的成员个数小于传入参数--> " + index);
    }

    /// <summary>Collects the top entries, collapses them and wires their buttons (again from scratch when called again).</summary>
    public void EmbaChildList()
    {
        foreach (var (button, listener) in m_listeners)
            if (IsAlive(button)) button.OnClick.RemoveListener(listener);
        m_listeners.Clear();
        _treeViewItems.Clear();
        if (!IsAlive(grid))
        {
            LogMgr.LogError("TreeView: no grid on " + SceneObject.Name);
            bfinish = true;
            return;
        }
        foreach (var child in grid!.Transform.Children)
        {
            var go = child.SceneObject;
            var entry = go.GetComponent<TreeViewItem>();
            if (entry is null)
            {
                LogMgr.LogError("TreeView: entry " + go.Name + " has no TreeViewItem");
                continue;
            }
            entry.HideViewChild();
            if (go.GetComponent<Button>() is { } button)
            {
                Action listener = () => StateCheck(entry);
                button.OnClick.AddListener(listener);
                m_listeners.Add((button, listener));
            }
            _treeViewItems.Add(go);
        }
        bfinish = true;
    }

    private void StateCheck(TreeViewItem t)
    {
        if (IsAlive(curItem) && curItem != t) curItem!.HideViewChild();
        if (t.IsExpanding) t.HideViewChild();
        else t.ShowViewChild();
        RefreshTreeView();
    }

    /// <summary>Stacks the live, active entries top down and sizes the scroll content to them.</summary>
    public void RefreshTreeView()
    {
        _yIndex = -(gridItemHeight / 2);
        foreach (var go in _treeViewItems)
        {
            if (!IsAlive(go) || !go.ActiveSelf) continue;
            go.Transform.LocalPosition = new Vector3(0, _yIndex, 0);
            _yIndex -= gridSpaceY + gridItemHeight;
            var entry = go.GetComponent<TreeViewItem>();
            if (entry is not null && entry.IsExpanding)
            {
                curItem = entry;
                _yIndex -= (itemGridSpaceY + itemGridItemHeight) * entry.GetChildrenNumber();
            }
        }
        var content = GetComponent<ScrollRect>()?.Content;
        if (IsAlive(content)) content!.SizeDelta = new Vector2(0, gridItemHeight + Math.Abs(_yIndex));
    }

    protected override void OnDestroy()
    {
        foreach (var (button, listener) in m_listeners)
            if (IsAlive(button)) button.OnClick.RemoveListener(listener);
        m_listeners.Clear();
    }
}
