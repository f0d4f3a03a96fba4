using Orvel;

namespace VOKRA;

/// <summary>A top entry of a <see cref="TreeView"/>: its button toggles the group of child entries under <see cref="grid"/>.</summary>
public class TreeViewItem : Behaviour
{
    public bool IsExpanding;

    /// <summary>The container of the entry's child entries.</summary>
    public SceneObject? grid;

    /// <summary>Marks the entry expanded and shows its children.</summary>
    public void ShowViewChild() => SetExpanded(true);

    /// <summary>Marks the entry collapsed and hides its children.</summary>
    public void HideViewChild() => SetExpanded(false);

    private void SetExpanded(bool expanded)
    {
        if (!IsAlive(this)) return;
        IsExpanding = expanded;
        if (!IsAlive(grid)) return;
        foreach (var child in grid!.Transform.Children) child.SceneObject.SetActive(expanded);
    }

    public int GetChildrenNumber() => IsAlive(grid) ? grid!.Transform.ChildCount : 0;

    /// <summary>The entry itself, whatever the index.</summary>
    public TreeViewItem GetChildrenByIndex(int index) => this;
}
