/*
 * Checks the layout and the open or closed state of a TreeView whose entries each hold a group of
 * children. OpenIndex and a click on an entry's button lead to the same result: one entry open at
 * most, its children active, and the entries below pushed down by the height of its group. The
 * helpers read positions, open flags and content height from the live objects, so each check sees
 * the state after the latest call.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.ui;

public class TreeViewTests
{
    private static float[] Positions(TreeView tree) => tree.TreeViewItems.Select(e => e.Transform.LocalPosition.Y).ToArray();

    private static bool[] Expanded(TreeView tree) => tree.TreeViewItems.Select(e => e.GetComponent<TreeViewItem>()!.IsExpanding).ToArray();

    private static float ContentHeight(TreeView tree) => tree.GetComponent<ScrollRect>()!.Content!.SizeDelta.Y;

    [Fact]
    public void EntriesStackWithRoomForTheOpenGroup()
    {
        using var c = WidgetContent.Start();
        var panel = WidgetContent.Open();
        var tree = WidgetContent.Find<TreeView>(panel, "Tree");
        tree.OpenIndex(1);
        // Closed entries lie 90 apart, at -40, -130 and -220. The open group of entry 1 takes 260,
        // which is 4 children of 65, so the last entry moves from -220 to -480.
        Assert.Equal([-40f, -130f, -480f], Positions(tree));
        // The closed tree is 390 high, and the open group adds 260.
        Assert.Equal(650, ContentHeight(tree));
        Assert.Equal([false, true, false], Expanded(tree));
        var b = tree.TreeViewItems[1].GetComponent<TreeViewItem>()!;
        Assert.Same(b, tree.curItem);
        Assert.Equal(4, b.GetChildrenNumber());
        // An index past the children gives back the entry itself, not null and not an exception.
        Assert.Same(b, b.GetChildrenByIndex(99));
        Assert.All(b.grid!.Transform.Children, t => Assert.True(t.SceneObject.ActiveSelf));
        Assert.All(tree.TreeViewItems[0].GetComponent<TreeViewItem>()!.grid!.Transform.Children, t => Assert.False(t.SceneObject.ActiveSelf));

        // Opening another entry closes the open one; clicking the open one closes it.
        tree.OpenIndex(2);
        Assert.Equal([-40f, -130f, -220f], Positions(tree));
        // Only the group of entry 2 is open now, and it adds 65 to the closed height of 390.
        Assert.Equal(80 + 310 + 65, ContentHeight(tree));
        Assert.Equal([false, false, true], Expanded(tree));
        tree.TreeViewItems[2].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal([false, false, false], Expanded(tree));
        Assert.Equal(80 + 310, ContentHeight(tree));

        // An inactive entry takes no room.
        tree.TreeViewItems[0].SetActive(false);
        tree.OpenIndex(0);
        tree.TreeViewItems[1].GetComponent<Button>()!.OnClick.Invoke();
        // Entry 1 moves up to the first place at -40. With its group of 260 open, the next entry
        // lies at -40 - 90 - 260 = -390. The inactive entry's own position is skipped, as it does
        // not matter.
        Assert.Equal([-40f, -390f], Positions(tree).Skip(1));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void AnIndexOutsideTheEntriesIsLoggedAndChangesNothing(int index)
    {
        using var c = WidgetContent.Start();
        var tree = WidgetContent.Find<TreeView>(WidgetContent.Open(), "Tree");
        // Opens an entry first, so that a rejected index which closed it or changed the layout
        // would be noticed.
        tree.OpenIndex(1);
        tree.OpenIndex(index);
        Assert.Contains("参数传递错误,下拉表的成员个数小于传入参数--> " + index, c.Errors);
        Assert.Equal([false, true, false], Expanded(tree));
        Assert.Equal(650, ContentHeight(tree));
    }

    /// <summary>
    /// A button wired twice would run its handler twice per click, opening the entry and closing it
    /// again, so the open flag after one click exposes the duplicate. The count of 3 shows that the
    /// entries were not collected twice either.
    /// </summary>
    [Fact]
    public void CollectingAgainWiresEachButtonOnce()
    {
        using var c = WidgetContent.Start();
        var tree = WidgetContent.Find<TreeView>(WidgetContent.Open(), "Tree");
        tree.EmbaChildList();
        tree.EmbaChildList();
        Assert.Equal(3, tree.TreeViewItems.Count);
        tree.TreeViewItems[0].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal([true, false, false], Expanded(tree));
    }
}
