/*
 * Checks scrolling of a content rectangle inside a masked view, by normalized position, wheel,
 * drag and automatic layout. View builds the same small tree for each test, and the expected
 * numbers follow from its sizes: 500 of content in a view of 100 leaves 400 pixels of travel. The
 * engine must be created before View is called, and pointer input then goes in through the Frame
 * helper shared with the event tests, one engine step per call. An anchored y of 0 means the top
 * of the content is showing, and larger values mean further down.
 */
using System.Numerics;
using Orvel;
using static Orvel.Tests.UiEventTests;

namespace Orvel.Tests;

public class UiScrollTests
{
    /// <summary>A 200 x 100 vertical scroll view at the top-left with a 500 high content anchored to its top.</summary>
    private static ScrollRect View(out RectTransform content, MovementType movement = MovementType.Elastic)
    {
        var canvas = Ui.Canvas();
        var bg = Ui.Image("scroll", canvas.Transform, 0, 0, 200, 100);
        bg.SceneObject.AddComponent<RectMask2D>();
        var scroll = bg.SceneObject.AddComponent<ScrollRect>();
        // The horizontal anchors span the parent, so a size of 0 there means the full 200 width.
        // The pivot at the top edge makes the anchored y equal to the distance scrolled.
        content = Ui.Rect("content", bg.Transform, new(0, 1), new(1, 1), Vector2.Zero, new(0, 500), new(0.5f, 1f));
        content.SceneObject.AddComponent<Image>().RaycastTarget = false;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return scroll;
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 400f)]
    [InlineData(0.25f, 300f)]
    [InlineData(0.5f, 200f)]
    public void Normalized_position_maps_to_the_content_offset(float normalized, float anchoredY)
    {
        using var e = NewEngine(out _);
        var scroll = View(out var content);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);
        scroll.VerticalNormalizedPosition = normalized;
        Assert.Equal(anchoredY, content.AnchoredPosition.Y, 3);
        Assert.Equal(normalized, scroll.VerticalNormalizedPosition, 4);
        // The view already starts at 1, so assigning 1 again must not notify; each other value
        // notifies once. The offset is (1 - normalized) * 400, so 0.25 gives 300.
        Assert.Equal(normalized == 1f ? 0 : 1, changes.Count);
    }

    [Fact]
    public void Content_smaller_than_the_view_reports_zero_and_stays_at_the_top()
    {
        using var e = NewEngine(out _);
        var scroll = View(out var content);
        // At 50 high in a view of 100 there is nothing to scroll, so the normalized position has
        // no range to divide by and is expected to be 0.
        content.SizeDelta = new Vector2(0, 50);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        // Displaces the content by hand; the elastic movement has to bring it back within 120
        // frames.
        content.AnchoredPosition = new Vector2(0, 30);
        e.StepFrames(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Wheel_scrolls_and_clamps_at_the_ends()
    {
        using var e = NewEngine(out _);
        var scroll = View(out var content, MovementType.Clamped);
        Frame(e, 100, 50, more: i => i.ScrollDelta = new Vector2(0, -1)); // wheel down: further down the list
        Assert.Equal(20f, content.AnchoredPosition.Y, 3);
        // One wheel unit moves 20 pixels, and 1 - 20 / 400 is 0.95.
        Assert.Equal(0.95f, scroll.VerticalNormalizedPosition, 4);
        Frame(e, 100, 50, more: i => i.ScrollDelta = new Vector2(0, 5));  // back up past the top: clamped
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        // A hundred units would be 2000 pixels, so the result stops at the full travel of 400.
        Frame(e, 100, 50, more: i => i.ScrollDelta = new Vector2(0, -100));
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Drag_moves_the_content_then_inertia_carries_it_until_stopped()
    {
        using var e = NewEngine(out _);
        var scroll = View(out var content);
        Frame(e, 100, 80, true);
        Frame(e, 100, 60);            // drag begins here
        Frame(e, 100, 20);            // 40 px up
        Assert.True(scroll.IsDragging);
        // Movement counts from the frame in which the drag began, at y 60, and not from the press
        // at 80; otherwise this would be 60.
        Assert.Equal(40f, content.AnchoredPosition.Y, 3);
        Frame(e, 100, 20, false);
        Assert.False(scroll.IsDragging);
        Assert.True(scroll.Velocity.Y > 0);
        e.StepFrames(5);
        // Taken after some coasting, so the last assertion can show that StopMovement freezes the
        // content right where it was.
        float coasting = content.AnchoredPosition.Y;
        Assert.True(coasting > 40f);
        scroll.StopMovement();
        e.StepFrames(5);
        Assert.Equal(coasting, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Elastic_edge_stretches_while_dragged_and_springs_back()
    {
        using var e = NewEngine(out _);
        var scroll = View(out var content);
        Frame(e, 100, 20, true);
        Frame(e, 100, 40);             // begins
        Frame(e, 100, 90);             // pulled 50 px down past the top
        float pulled = content.AnchoredPosition.Y;
        Assert.True(pulled < 0 && pulled > -50, $"rubber band gives less than the pointer: {pulled}");
        Frame(e, 100, 90, false);
        e.StepFrames(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Vertical_layout_stacks_rows_and_the_fitter_sizes_the_content()
    {
        using var e = NewEngine(out _);
        var scroll = View(out var content);
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.PaddingTop = 5;
        group.Spacing = 10;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 10; i++)
        {
            // The size of 10 by 10 and the bottom-left anchors are placeholders: the layout group
            // is expected to overwrite them with the full width and the preferred height.
            var row = Ui.Rect($"row{i}", content, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10));
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
            row.SceneObject.AddComponent<Image>();
            rows.Add(row);
        }
        // An inactive row takes neither height nor spacing, which leaves nine rows and eight gaps.
        rows[9].SceneObject.SetActive(false);
        e.Step();
        var sink = new RecordingSink();
        UiRenderer.Render(e, sink, FixedTextMeasurer.Instance, new Vector2(400, 300));

        // 5 of padding, 450 of rows and 80 of gaps make 535.
        Assert.Equal(5 + 9 * 50 + 8 * 10, content.Rect.Height, 3);
        Assert.Equal(new Vector2(200, 50), rows[2].Rect.Size);
        // Rows are 60 apart, so row 2 starts at 125 and its centre is 25 lower: -150, measured
        // from the top of the content.
        Assert.Equal(new Vector2(100, -(5 + 2 * 60 + 25)), rows[2].AnchoredPosition);
        // Drawn rows are clipped to the view: the background, the content, then the rows inside the clip.
        Assert.Equal("clip 0,0 200x100", sink.Calls[1]);
        // Index 3 is row 0 at y 5, so index 4 is row 1 at 5 + 60 = 65.
        Assert.Equal("quad - 0,65 200x50", sink.Calls[4]);
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(535 - 100, content.AnchoredPosition.Y, 3);
    }
}
