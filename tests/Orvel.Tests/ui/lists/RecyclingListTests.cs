/*
 * Runs the recycling list and grid views in a live engine and checks which items they create,
 * show, place, reuse and report. A test makes templates and a view, starts the view with a
 * provider callback that returns an item or null for an index, then scrolls by moving the content
 * and steps the engine before it looks at the result. Templates carry a probe whose copies write
 * to one journal per test, so the number of copies made can be compared with what the view claims.
 * The constructor creates the engine first because the scene objects and views are built without
 * being handed one.
 */
using System.Numerics;
using static Orvel.Tests.UiEventTests;

namespace Orvel.Tests;

/// <summary>Counts the copies of an item template that woke, and records the indices delivered to them.</summary>
internal sealed class CellProbe : Behaviour
{
    public sealed class Journal { public int Woken; public readonly List<int> Indices = new(); }
    /// <summary>
    /// The template and its copies must refer to the same Journal; a journal cloned per copy would
    /// leave the test's count at 0.
    /// </summary>
    public Journal? Shared;
    /// <summary>
    /// Starts at -1 so that a copy which never received an index cannot pass for item 0.
    /// </summary>
    public int Index = -1;

    /// <summary>
    /// Template assigns Shared only after AddComponent returns, so this relies on a template not
    /// waking. Only copies get here, with Shared already carried over.
    /// </summary>
    protected override void Awake() => Shared!.Woken++;
    public void ScrollCellIndex(int index) { Index = index; Shared!.Indices.Add(index); }
}

public sealed class RecyclingListTests : IDisposable
{
    private readonly Engine m_engine;
    /// <summary>
    /// Gathers messages of every kind, so tests can check both the wording and how often something
    /// was logged.
    /// </summary>
    private readonly List<(string Text, LogKind Kind)> m_log = new();
    private readonly CellProbe.Journal m_journal = new();

    public RecyclingListTests()
    {
        m_engine = NewEngine(out _);
        m_engine.Log.WriteToConsole = false;
        m_engine.Log.MessageReceived += (text, _, kind) => m_log.Add((text, kind));
    }

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// The item's length along a vertical list is height plus padding: 30 and 5 take up 35. The
    /// default width of 200 equals the width of the view.
    /// </summary>
    private RecyclingItem Template(string name, float height, float padding = 0, float width = 200)
    {
        var t = SceneObject.CreateTemplate(name);
        var rt = t.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(width, height);
        var item = t.AddComponent<RecyclingItem>();
        item.Padding = padding;
        t.AddComponent<Image>();
        t.AddComponent<CellProbe>().Shared = m_journal;
        return item;
    }

    /// <summary>A 200 x 300 scroll view at the top-left of the canvas with an empty content.</summary>
    private static T View<T>(params RecyclingItem[] templates) where T : RecyclingView, new()
    {
        var canvas = Ui.Canvas();
        var bg = Ui.Image("scroll", canvas.Transform, 0, 0, 200, 300);
        bg.SceneObject.AddComponent<RectMask2D>();
        var scroll = bg.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = Ui.Rect("content", bg.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        // Templates are added after the component exists, so the view may not read them before its
        // Init call.
        var view = bg.SceneObject.AddComponent<T>();
        view.ItemTemplates.AddRange(templates);
        return view;
    }

    /// <summary>
    /// Compares each shown item with its expected index and place. Y points up, so an item that
    /// starts 350 below the top, such as index 7 of 50 high rows, must sit at -350. An empty list
    /// passes without a check, so the count needs its own assertion.
    /// </summary>
    private static void AssertShownInOrder(RecyclingListView list, Func<int, float> startOf)
    {
        for (int i = 0; i < list.ShownItems.Count; i++)
        {
            var item = list.ShownItems[i];
            int index = list.FirstShownIndex + i;
            Assert.Equal(index, item.ItemIndex);
            Assert.Equal(index, item.SceneObject.GetComponent<CellProbe>()!.Index);
            Assert.Equal(-startOf(index), item.RectTransform.AnchoredPosition.Y, 2);
            Assert.True(item.SceneObject.ActiveInHierarchy);
        }
    }

    [Fact]
    public void Scrolling_ten_thousand_items_makes_no_items_after_the_first_screen()
    {
        var list = View<RecyclingListView>(Template("row", 50));
        var asked = new List<int>();
        list.InitListView(10_000, (v, i) => { asked.Add(i); return v.NewListViewItem("row"); });

        // The full height of 500,000 is there from the start, although only the first six rows
        // have been made.
        Assert.Equal(10_000 * 50, list.Content!.Rect.Height, 1);
        Assert.Equal(Enumerable.Range(0, 6), asked); // 300 high view, 50 high rows
        Assert.Equal(6, m_journal.Woken);

        var scroll = list.ScrollRect!;
        // The window now spans 37 to 337: row 0 is still partly in sight and row 6, which starts
        // at 300, has come in.
        scroll.Content!.AnchoredPosition = new Vector2(0, 37); // between rows: seven are in sight
        // Writing the position directly shows its effect after a step, unlike the normalized
        // position used further down.
        m_engine.Step();
        int firstScreen = m_journal.Woken;
        Assert.Equal(7, firstScreen);
        Assert.Equal(7, list.ShownItems.Count);

        // A stride of 173 is no multiple of 50, so the cut through the rows keeps changing. The
        // second stop is 210, where 210 / 50 gives row 4 as the first. The bound stays short of
        // 499,700, the furthest the content can scroll.
        for (float y = 37; y < 10_000 * 50 - 300; y += 173)
        {
            scroll.Content.AnchoredPosition = new Vector2(0, y);
            m_engine.Step();
            Assert.Equal((int)(y / 50), list.FirstShownIndex);
            AssertShownInOrder(list, i => i * 50f);
        }
        scroll.VerticalNormalizedPosition = 0; // to the end, through the scroll view's own event
        Assert.Equal(9_999, list.FirstShownIndex + list.ShownItems.Count - 1);
        // 1 is the top and 0 the bottom, so this jumps back across the whole list in one go.
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(0, list.FirstShownIndex);
        AssertShownInOrder(list, i => i * 50f);

        // A 300 high window touches at most seven 50 high rows, so the seven made by the first
        // scroll must last for the whole run.
        Assert.Equal(firstScreen, m_journal.Woken);
        Assert.Equal(firstScreen, list.CreatedItemCount);
        // Spare items are switched off, not left in sight.
        int activeRows = list.Content.Children.Count(c => c.SceneObject.ActiveSelf);
        Assert.Equal(list.ShownItems.Count, activeRows);
    }

    [Fact]
    public void Rows_cut_by_both_edges_of_the_view_are_shown()
    {
        var list = View<RecyclingListView>(Template("row", 40));
        list.InitListView(10_000, (v, i) => v.NewListViewItem("row"));
        // The window spans 172,860 to 173,160. It holds the lower 20 of row 4321 and then seven
        // rows of 40, up to the end of row 4328. Row 4329 starts exactly on the edge and does not
        // count.
        list.Content!.AnchoredPosition = new Vector2(0, 4321 * 40 + 20);
        m_engine.Step();
        // 300 high from half way through row 4321: rows 4321 to 4328, the last cut at 20 of its 40.
        Assert.Equal(4321, list.FirstShownIndex);
        Assert.Equal(8, list.ShownItems.Count);
        AssertShownInOrder(list, i => i * 40f);
    }

    [Fact]
    public void A_left_to_right_list_runs_along_x()
    {
        var list = View<RecyclingListView>(Template("column", 300, padding: 10, width: 40));
        // The direction and the scroll axes are set before InitListView, which lays out the first
        // screen.
        list.Direction = ListDirection.LeftToRight;
        list.ScrollRect!.Horizontal = true;
        list.ScrollRect.Vertical = false;
        list.InitListView(100, (v, i) => v.NewListViewItem("column"));
        Assert.Equal(100 * 50, list.Content!.Rect.Width, 1);
        Assert.Equal(4, list.ShownItems.Count); // 200 wide view, 50 a column
        // Scrolling right moves the content to negative x. The window spans 120 to 320, from
        // column 2 (100 to 150) to column 6 (300 to 350), hence five columns.
        list.Content.AnchoredPosition = new Vector2(-120, 0);
        m_engine.Step();
        Assert.Equal(2, list.FirstShownIndex);
        Assert.Equal(new[] { 100f, 150f, 200f, 250f, 300f }, list.ShownItems.Select(i => i.RectTransform.AnchoredPosition.X));
    }

    [Fact]
    public void Items_of_several_templates_stack_by_their_own_heights_and_paddings()
    {
        var list = View<RecyclingListView>(Template("small", 30, padding: 5), Template("big", 80));
        list.InitListView(100, (v, i) => v.NewListViewItem(i % 2 == 0 ? "small" : "big"));
        // 0: 0-35, 1: 35-115, 2: 115-150, 3: 150-230, 4: 230-265, 5: 265-345
        static float Start(int i) => i / 2 * 115f + (i % 2) * 35f;
        // Item 5 starts at 265, inside the 300 high view, and item 6 would start at 345. Start(3)
        // gives 115 + 35 = 150.
        Assert.Equal(6, list.ShownItems.Count);
        AssertShownInOrder(list, Start);
        Assert.Equal(new[] { "small", "big" }, list.ShownItems.Take(2).Select(i => i.TemplateName));

        list.RefreshAllShownItemWithFirstIndex(50);
        Assert.Equal(50, list.FirstShownIndex);
        // Items above were never shown and keep the assumed length; from index 50 on the real ones count.
        float top = list.Content!.AnchoredPosition.Y;
        Assert.Equal(-top, list.ShownItems[0].RectTransform.AnchoredPosition.Y, 2);
        // Only distances from item 50 are certain here, because its own offset rests on assumed
        // lengths. Item 51 must lie 35 below it, the length of a small item.
        AssertShownInOrder(list, i => top + Start(i) - Start(50));

        list.ResetListView();
        Assert.Equal(0, list.FirstShownIndex);
        Assert.Equal(0, list.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void The_count_can_change_and_a_null_item_ends_the_list()
    {
        var list = View<RecyclingListView>(Template("row", 50));
        int limit = 3;
        var asked = new List<int>();
        // The provider gives null above index 3. The first run has a count of 3 and never gets
        // that far; the run with a count of 10 does.
        list.InitListView(3, (v, i) => { asked.Add(i); return i <= limit ? v.NewListViewItem("row") : null; });
        Assert.Equal(new[] { 0, 1, 2 }, asked); // the list asks no more than its count
        Assert.Equal(150, list.Content!.Rect.Height, 1);

        asked.Clear();
        // The new count is laid out at once, without a step, and the provider is asked again for
        // rows already in sight.
        list.SetListItemCount(10, resetPos: false);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, asked); // index 4 gave none: nothing after it is shown
        Assert.Equal(4, list.ShownItems.Count);

        list.SetListItemCount(0);
        Assert.Empty(list.ShownItems);
        Assert.Equal(0, list.Content.Rect.Height, 1);
        // A negative count is reported as an error and leaves the list with 0 items.
        list.SetListItemCount(-5);
        Assert.Equal(0, list.ItemCount);
        Assert.Contains(m_log, l => l.Kind == LogKind.Error && l.Text.Contains("negative"));
    }

    [Fact]
    public void Bad_templates_and_foreign_items_are_logged_and_skipped()
    {
        var list = View<RecyclingListView>(Template("row", 50), Template("row", 80));
        // It has the same name as a template of the list, but a copy made outside NewListViewItem
        // must still be refused.
        var stranger = Template("row", 50);
        list.InitListView(20, (v, i) => i switch
        {
            0 => v.NewListViewItem("nope"),
            1 => EngineObject.Instantiate(stranger),
            _ => v.NewListViewItem("row"),
        });
        Assert.Empty(list.ShownItems); // index 0 gave none: the list ends there
        Assert.Single(m_log, l => l.Text.Contains("two item templates are named 'row'"));
        Assert.Single(m_log, l => l.Text.Contains("no item template named 'nope'"));
        // Starting at index 1 meets the foreign item first, and a refused item ends the list just
        // as null does.
        list.RefreshAllShownItemWithFirstIndex(1);
        Assert.Single(m_log, l => l.Text.Contains("not made by this view"));
        Assert.Empty(list.ShownItems);
        // From index 2 on the provider returns proper rows, so the view recovers and fills its 300
        // with six rows of 50.
        list.RefreshAllShownItemWithFirstIndex(2);
        Assert.Equal(6, list.ShownItems.Count);
        Assert.All(list.ShownItems, i => Assert.Equal(50f, i.RectTransform.Rect.Height)); // the first template named "row"
        list.RefreshAllShownItemWithFirstIndex(-1);
        Assert.Contains(m_log, l => l.Text.Contains("index -1 is outside"));

        list.ItemTemplates.Add(Template("late", 20)); // a template added after the start is found by name
        Assert.Equal("late", list.NewListViewItem("late")!.TemplateName);
        // Still exactly one message: adding a template later must not report the duplicate name
        // again.
        Assert.Single(m_log, l => l.Text.Contains("two item templates are named 'row'"));
    }

    [Fact]
    public void An_item_taken_and_not_returned_by_the_provider_goes_back_to_the_pool()
    {
        var list = View<RecyclingListView>(Template("row", 50));
        // Index 0 makes two items and keeps the second. Index 1 takes the spare, makes a third and
        // keeps that one, so 2 + 1 = 3 are created.
        list.InitListView(2, (v, i) => { v.NewListViewItem("row"); return v.NewListViewItem("row"); });
        Assert.Equal(2, list.ShownItems.Count);
        Assert.Equal(3, list.CreatedItemCount); // the first spare is reused for the second index
        Assert.Equal(2, list.Content!.Children.Count(c => c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_grid_fills_rows_from_the_top_left_and_leaves_cells_without_an_item_empty()
    {
        var grid = View<RecyclingGridView>(Template("cell", 50));
        grid.FixedColumnCount = 3;
        grid.ItemSize = new Vector2(60, 50);
        grid.ItemPadding = new Vector2(10, 5);
        // Stays 3 when the grid's own count grows to 10, so the provider gives items for indices 0
        // to 3 and null for 4 to 9.
        int count = 3;
        var asked = new List<string>();
        grid.InitGridView(count, (v, index, row, column) =>
        {
            asked.Add($"{index}:{row},{column}");
            return index <= count ? v.NewListViewItem("cell") : null;
        });
        Assert.Equal(new[] { "0:0,0", "1:0,1", "2:0,2" }, asked);

        asked.Clear();
        grid.SetListItemCount(10, true);
        grid.RefreshAllShownItem();
        // Both calls above may ask for the same cell, hence Distinct. All ten indices are asked:
        // null leaves one cell empty here, where it would end a list.
        Assert.Equal(Enumerable.Range(0, 10), asked.Select(a => int.Parse(a.Split(':')[0])).Distinct());
        Assert.Equal(4, grid.ShownItems.Count(i => i is not null)); // indices 0 to 3
        Assert.Equal(4, grid.RowCount);
        // Padding lies between cells and not after the last one, so the content is 200 x 215. Ten
        // items in three columns need four rows.
        Assert.Equal(new Vector2(3 * 70 - 10, 4 * 55 - 5), grid.Content!.SizeDelta);
        var fourth = grid.ShownItems[3]!;
        Assert.Equal((1, 0), (fourth.Row, fourth.Column));
        // Index 3 opens the second row, one cell and one gap down: 50 + 5. Index 2 stands two
        // columns along, at 2 * 70 = 140.
        Assert.Equal(new Vector2(0, -55), fourth.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(140, 0), grid.ShownItems[2]!.RectTransform.AnchoredPosition);

        grid.SetItemSize(grid.ItemSize);
        grid.SetItemPadding(grid.ItemPadding);
        grid.ClearSnapData();
        grid.ClearAllTmpRecycledItem();
        grid.RecycleAllItem();
        Assert.Empty(grid.ShownItems);
        // Called twice to show that a repeat does no harm: the four recycled cells return and no
        // fifth is made.
        grid.UpdateAllGridSetting();
        grid.UpdateAllGridSetting();
        m_engine.Step();
        Assert.Equal(4, grid.ShownItems.Count(i => i is not null));
        Assert.Equal(4, grid.CreatedItemCount);
    }

    [Fact]
    public void A_scrolled_grid_reuses_its_cells()
    {
        var grid = View<RecyclingGridView>(Template("cell", 50, width: 50));
        grid.InitGridView(3_000, (v, i, r, c) => v.NewListViewItem("cell"));
        Assert.Equal(4, grid.ColumnCount); // 200 wide view, 50 wide cells
        int firstScreen = grid.CreatedItemCount;
        // Six rows of 50 fill the 300 high view, with four cells in each.
        Assert.Equal(24, firstScreen);
        // 3,000 cells make 750 rows. A stride of 310 is longer than the view, so rows are replaced
        // by the screenful rather than one at a time.
        for (float y = 20; y < 750 * 50 - 300; y += 310)
        {
            grid.Content!.AnchoredPosition = new Vector2(0, y);
            m_engine.Step();
            int firstRow = (int)(y / 50);
            Assert.Equal(firstRow * 4, grid.FirstShownIndex);
            // The integer division yields the row: index 9 is in row 2 and must sit at -100.
            Assert.All(grid.ShownItems, c => Assert.Equal(-(c!.ItemIndex / 4) * 50f, c.RectTransform.AnchoredPosition.Y, 2));
        }
        Assert.Equal(28, grid.CreatedItemCount); // seven rows in sight between row edges
    }
}
