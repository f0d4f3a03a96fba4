/*
 * Checks how SuperScrollText drives a recycling list or grid that sits on the same object. A test
 * opens the widget panel, finds the text component and its view by object name, sets a count where
 * needed and calls startInit, which picks the template and fills the view. ResetList then
 * refreshes the existing cells, passing indices to the LuaBehaviour callbacks. An object without a
 * view must log an error and carry on.
 */
using Orvel;
using VOKRA;

namespace Vokra.Tests.ui;

public class SuperScrollTextTests
{
    [Fact]
    public void AListShowsCountCopiesOfItsFirstTemplate()
    {
        using var c = WidgetContent.Start();
        var panel = WidgetContent.Open();
        var text = WidgetContent.Find<SuperScrollText>(panel, "List");
        var list = WidgetContent.Find<RecyclingListView>(panel, "List");
        // Set before startInit, which reads it to size the list.
        text.count = 3;
        text.startInit();
        Assert.Equal("ListCell", text.prefabName);
        Assert.Equal(3, list.ItemCount);
        Assert.Equal([0, 1, 2], list.ShownItems.Select(i => i.ItemIndex));
        Assert.Equal(3, list.CreatedItemCount);

        // Cells hear their index through the behaviour's callback once one is set.
        var heard = new List<(string, int)>();
        foreach (var item in list.ShownItems)
        {
            // A marker value: ResetList must write the padding again, and finding 4 afterwards
            // proves that it did.
            item.Padding = 40;
            item.SceneObject.GetComponent<LuaBehaviour>()!.mCellCallBack = (go, i) => heard.Add((go.Name, i));
        }
        text.ResetList();
        Assert.All(list.ShownItems, i => Assert.Equal(4, i.Padding));
        // Duplicates are dropped and the indices sorted, because a cell may be told its index more
        // than once and in no fixed order.
        Assert.Equal([0, 1, 2], heard.Select(h => h.Item2).Distinct().Order());
        Assert.All(heard, h => Assert.StartsWith("ListCell", h.Item1));
        // Still 3, so the reset reused the existing cells instead of creating new ones.
        Assert.Equal(3, list.CreatedItemCount);

        // Without a callback the index is ignored.
        var bare = new SceneObject("cell").AddComponent<LuaBehaviour>();
        bare.ScrollCellIndex(5);
        // The index is not stored either: it keeps its initial 0 instead of becoming 5.
        Assert.Equal(0, bare.Index);
    }

    [Fact]
    public void AGridHoldsTenPositionsAndFillsCountPlusOne()
    {
        using var c = WidgetContent.Start();
        var panel = WidgetContent.Open();
        var text = WidgetContent.Find<SuperScrollText>(panel, "Grid");
        var grid = WidgetContent.Find<RecyclingGridView>(panel, "Grid");
        text.startInit();
        Assert.Equal("GridCell", text.prefabName);
        Assert.Equal(10, grid.ItemCount);
        // The grid keeps null entries for positions without a cell, so they are filtered out
        // first. Four cells are filled out of ten positions, which is the count of 3 plus one;
        // this test does not set that count itself.
        Assert.Equal([0, 1, 2, 3], grid.ShownItems.Where(i => i is not null).Select(i => i!.ItemIndex));
        text.ResetList();
        Assert.Equal(10, grid.ItemCount);
        text.count = 5;
        Assert.Equal(5, text.mCount);
    }

    [Fact]
    public void WithoutAViewOrTemplateItLogsAndGoesOn()
    {
        using var c = WidgetContent.Start();
        var text = new SceneObject("plain").AddComponent<SuperScrollText>();
        text.startInit();
        // Called after a failed startInit, so the reset must also cope with a missing view.
        text.ResetList();
        Assert.Contains("SuperScrollText: no recycling list or grid on plain", c.Errors);
    }
}
