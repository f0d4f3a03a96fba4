/*
 * Checks which draw calls UiRenderer sends for images, text, masks and canvases, and in what
 * order. Most tests build a small scene on a fresh Engine, pass it through the Render helper and
 * compare the recorded calls or quads, often changing one property and rendering again. Recorded
 * coordinates start at the top-left corner and grow downwards, whereas rotations and world
 * positions use an upward Y axis. Two tests leave the renderer out: one calls the sink interface
 * directly, the other reads a text layout.
 */
using System.Numerics;
using Orvel;

namespace Orvel.Tests;

public class UiRenderTests
{
    private static readonly Vector2 Screen = new(400, 300);

    /// <summary>
    /// Each call records into a new sink, so results from an earlier pass never mix with later
    /// ones. The fixed measurer makes text widths predictable.
    /// </summary>
    private static RecordingSink Render(Engine e)
    {
        var sink = new RecordingSink();
        UiRenderer.Render(e, sink, FixedTextMeasurer.Instance, Screen);
        return sink;
    }

    [Fact]
    public void Small_canvas_draws_back_to_front_with_alpha_and_clip()
    {
        using var e = new Engine();
        var tex = new Texture2D("atlas", 100, 100);
        var canvas = Ui.Canvas();
        var bg = Ui.Image("bg", canvas.Transform, 0, 0, 400, 300);
        bg.Color = new Color(0, 0, 1, 1);
        var panel = Ui.Image("panel", canvas.Transform, 50, 40, 200, 100);
        panel.Sprite = new Sprite("s", tex, new RectF(10, 20, 40, 30));
        // The mask clips the panel's children but not the panel's own image, which is why its quad
        // comes before the clip call below.
        panel.SceneObject.AddComponent<RectMask2D>();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        // The group's alpha applies to the panel's own image and to the label below it; the
        // background lies outside the group and stays opaque.
        group.Alpha = 0.5f;
        var label = Ui.Text("label", panel.Transform, 0, 0, 200, 20, "Hi");
        label.FontSize = 10;
        var hidden = Ui.Image("hidden", canvas.Transform, 0, 0, 10, 10);
        hidden.SceneObject.SetActive(false);
        // Only the background has a material, so the renderer has to switch back to none before
        // the panel is drawn.
        bg.Material = new Material("grey", new Shader("UI/Grey"));

        var sink = Render(e);
        Assert.Equal(new[]
        {
            "material grey",
            "quad - 0,0 400x300",
            "material -",
            "quad atlas 50,40 200x100",
            "clip 50,40 200x100",
            "text 'Hi' 50,40 10",
            "unclip",
        }, sink.Calls);
        Assert.Equal(new Color(0, 0, 1, 1), sink.Quads[0].Tint);
        Assert.Equal(0.5f, sink.Quads[1].Tint.A);
        // The sprite's pixel rectangle divided by the 100 x 100 texture: 10 / 100, 20 / 100, 40 /
        // 100 and 30 / 100.
        Assert.Equal(new RectF(0.1f, 0.2f, 0.4f, 0.3f), sink.Quads[1].Uv);
        Assert.Equal(0.5f, sink.Texts[0].Colour.A);
        // Seven calls are recorded above but five are counted, so the counter does not equal the
        // number of sink calls.
        Assert.Equal(5, UiRenderer.LastDrawCalls(e));
    }

    [Fact]
    public void Sliced_image_emits_nine_pieces_with_fixed_corners()
    {
        using var e = new Engine();
        var tex = new Texture2D("t", 64, 64);
        var canvas = Ui.Canvas();
        var img = Ui.Image("i", canvas.Transform, 0, 0, 200, 100);
        // The borders are 8 pixels at the left and right and 16 at the top and bottom. They keep
        // their pixel size, which leaves 200 - 16 = 184 by 100 - 32 = 68 for the centre; in UV
        // they are 8 / 64 = 0.125 and 16 / 64 = 0.25.
        img.Sprite = new Sprite("s", tex, border: new Vector4(8, 16, 8, 16));
        img.Type = ImageType.Sliced;

        var quads = Render(e).Quads;
        // The pieces come row by row from the top left, so index 4 is the centre and index 8 the
        // last corner.
        Assert.Equal(9, quads.Count);
        Assert.Equal(new RectF(0, 0, 8, 16), quads[0].Rect);            // top-left corner
        Assert.Equal(new RectF(0, 0, 0.125f, 0.25f), quads[0].Uv);
        Assert.Equal(new RectF(8, 16, 184, 68), quads[4].Rect);         // centre
        Assert.Equal(new RectF(192, 84, 8, 16), quads[8].Rect);         // bottom-right corner

        // Without the centre only the eight border pieces remain.
        img.FillCenter = false;
        Assert.Equal(8, Render(e).Quads.Count);
    }

    [Fact]
    public void Tiled_image_repeats_the_sprite_and_cuts_the_last_tiles()
    {
        using var e = new Engine();
        var canvas = Ui.Canvas();
        var img = Ui.Image("i", canvas.Transform, 0, 0, 50, 30);
        img.Sprite = new Sprite("s", new Texture2D("t", 20, 20));
        img.Type = ImageType.Tiled;
        var quads = Render(e).Quads;
        // A 20 pixel tile needs three columns for 50 pixels and two rows for 30, making six quads.
        // The last is cut to 10 x 10 and its UV is halved to match, so the sprite is cropped and
        // not squeezed.
        Assert.Equal(6, quads.Count);
        Assert.Equal(new RectF(40, 20, 10, 10), quads[5].Rect);
        Assert.Equal(new RectF(0, 0, 0.5f, 0.5f), quads[5].Uv);
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top. A quarter of
    /// 200 is 50 pixels, so filling from the right starts at 200 - 50 = 150; half of 100 from the
    /// bottom starts at y 50, as y grows downwards here.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 50f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 150f, 0f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0f, 50f, 200f, 50f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, 0f, 200f, 50f)]
    public void Linear_fills_crop_rectangle_and_uv(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var e = new Engine();
        var canvas = Ui.Canvas();
        var img = Ui.Image("i", canvas.Transform, 0, 0, 200, 100);
        img.Sprite = new Sprite("s", new Texture2D("t", 10, 10));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;

        var q = Assert.Single(Render(e).Quads);
        Assert.Equal(new RectF(x, y, w, h), q.Rect);
        // The UV is cut by the same fractions as the rectangle, so the visible part of the picture
        // keeps its scale.
        Assert.Equal(new RectF(x / 200, y / 100, w / 200, h / 100), q.Uv);
    }

    [Fact]
    public void Radial_fill_emits_a_fan_and_nothing_at_zero()
    {
        using var e = new Engine();
        var canvas = Ui.Canvas();
        var img = Ui.Image("i", canvas.Transform, 0, 0, 100, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2; // top, clockwise
        img.FillAmount = 0.25f;
        var sink = Render(e);
        // From the top centre clockwise to the right centre, passing the top-right corner.
        Assert.Equal(new[] { "tri 50,50 50,0 100,0", "tri 50,50 100,0 100,50" }, sink.Calls);

        // The two ends are special cases: an empty fill sends no call whatsoever, and a full one
        // is a plain quad instead of a fan.
        img.FillAmount = 0f;
        Assert.Empty(Render(e).Calls);
        img.FillAmount = 1f;
        Assert.Single(Render(e).Quads);
    }

    [Fact]
    public void Turned_and_mirrored_images_become_triangle_pairs()
    {
        using var e = new Engine();
        var canvas = Ui.Canvas();
        var rt = Ui.Rect("r", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50));
        rt.SceneObject.AddComponent<Image>();
        rt.LocalRotation = Transform.FromEuler(new Vector3(0, 0, 90)); // counter-clockwise: the top edge ends up on the left
        var sink = Render(e);
        // The first triangle is top left, bottom left, top right of the unturned image, the second
        // top right, bottom left, bottom right. The image's top-left corner, 50 left of and 25
        // above the centre (200, 150), turns to 25 left and 50 below, which is 175,200.
        Assert.Equal(new[] { "tri 175,200 225,200 175,100", "tri 175,100 225,200 225,100" }, sink.Calls);

        // The rotation is undone first so that the mirrored case shows the effect of the scale
        // alone.
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(-1, 1, 1); // mirrored: the texture's left edge is on the right
        sink = Render(e);
        // With X negated the image's top-left corner lands at 200 + 50 = 250, and the vertex order
        // stays the same as above.
        Assert.Equal("tri 250,125 250,175 150,125", sink.Calls[0]);
    }

    [Fact]
    public void Default_triangle_drawing_covers_the_triangle_with_quads()
    {
        var sink = new QuadOnlySink();
        // DrawTriangle has its body in the interface, and C# reaches such a default method only
        // through the interface type, not through the class.
        IDrawSink s = sink;
        s.DrawTriangle(null, new(0, 0), new(10, 0), new(0, 10), new(0, 0), new(1, 0), new(0, 1), Color.White);
        Assert.Equal(10, sink.Quads.Count);
        // The triangle's area is 10 * 10 / 2 = 50. The comparison is rounded to whole units, as
        // quads can only approximate the slanted edge.
        Assert.Equal(50f, sink.Quads.Sum(q => q.Width * q.Height), 0);
    }

    /// <summary>
    /// Leaves DrawTriangle out on purpose, so the interface's default body runs and ends up in
    /// DrawQuad, where the rectangles are collected.
    /// </summary>
    private sealed class QuadOnlySink : IDrawSink
    {
        public readonly List<RectF> Quads = new();
        public void DrawQuad(Texture2D? texture, RectF rect, RectF uv, Color tint) => Quads.Add(rect);
        public void DrawText(Font? font, ReadOnlySpan<char> text, Vector2 position, float fontSize, Color colour) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }

    [Fact]
    public void Text_wraps_aligns_and_colours_runs()
    {
        using var e = new Engine();
        var canvas = Ui.Canvas();
        // Fixed metrics: 10 px font -> 5 px per Latin character, 12 px line height.
        var t = Ui.Text("t", canvas.Transform, 0, 0, 50, 100, "aaa <color=#ff0000>bbb</color> <color=red>c</color>cc dd");
        t.FontSize = 10;
        t.Alignment = TextAnchor.UpperRight;
        t.LineSpacing = 2f;
        var sink = Render(e);
        // Ten characters fit in 50 pixels, so "aaa bbb" stays together and "ccc" would overflow.
        // The first line is 7 * 5 = 35 wide and starts at 50 - 35 = 15, the second 30 wide and
        // starts at 20. The space at the break is not drawn, each colour change starts a new text
        // call, and double spacing puts the second line at 24.
        Assert.Equal(new[]
        {
            "text 'aaa ' 15,0 10",
            "text 'bbb' 35,0 10",
            "text 'c' 20,24 10",
            "text 'cc dd' 25,24 10",
        }, sink.Calls);
        Assert.Equal(Color.Red, sink.Texts[1].Colour);
        Assert.Equal(Color.Red, sink.Texts[2].Colour);
        Assert.Equal(Color.White, sink.Texts[3].Colour);

        t.Alignment = TextAnchor.MiddleCenter;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.Value = "ab\ncd";
        sink = Render(e);
        // Line spacing is still 2, so the block is 24 + 12 = 36 high and starts at (100 - 36) / 2
        // = 32, with the next line at 56. Each line is 10 wide and starts at (50 - 10) / 2 = 20.
        Assert.Equal(new[] { "text 'ab' 20,32 10", "text 'cd' 20,56 10" }, sink.Calls);
    }

    /// <summary>
    /// "aa bb" is exactly 25 wide and still fits, and the space at a break is dropped. A word too
    /// long for the line is cut between letters. The wide comma may not begin a line, so it pulls
    /// the character before it down. An empty line between two line breaks is kept.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb", 20f, "aaaa|bbbb")]
    [InlineData("aa bb cc", 25f, "aa bb|cc")]
    [InlineData("abcdefgh", 15f, "abc|def|gh")]
    [InlineData("资源更新中", 25f, "资源|更新|中")]
    [InlineData("资源，更新", 20f, "资|源，|更新")]
    [InlineData("ok 资源", 30f, "ok 资|源")]
    [InlineData("a\n\nb", 100f, "a||b")]
    public void Text_wraps_at_spaces_between_wide_characters_and_inside_long_words(string value, float width, string lines)
    {
        using var e = new Engine();
        var canvas = Ui.Canvas();
        // 10 px font: Latin 5 px, wide characters 10 px.
        var t = Ui.Text("t", canvas.Transform, 0, 0, width, 200, value);
        t.FontSize = 10;
        var layout = t.GetLayout(FixedTextMeasurer.Instance);
        var got = new List<string>();
        // Lines hold a start and a length into the layout's plain text, not strings of their own.
        for (int i = 0; i < layout.LineCount; i++) got.Add(new string(layout.Plain, layout.Lines[i].Start, layout.Lines[i].Length));
        Assert.Equal(lines, string.Join("|", got));
    }

    [Fact]
    public void Text_truncates_lines_below_the_rectangle_and_keeps_unknown_tags()
    {
        using var e = new Engine();
        var canvas = Ui.Canvas();
        var t = Ui.Text("t", canvas.Transform, 0, 0, 100, 30, "one\ntwo\nthree");
        t.FontSize = 10;
        // Lines are 12 pixels high, so the third would span 24 to 36 and pass the 30 pixel edge;
        // it is dropped whole.
        Assert.Equal(new[] { "text 'one' 0,0 10", "text 'two' 0,12 10" }, Render(e).Calls);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        // An unknown tag and an unknown colour name both stay in the text as ordinary characters.
        // All 17 take 85 pixels, which still fits the width of 100 on one line.
        t.Value = "<x>a<color=nope>b";
        Assert.Equal(new[] { "text '<x>a<color=nope>b' 0,0 10" }, Render(e).Calls);
    }

    [Fact]
    public void Text_layout_is_cached_until_something_changes()
    {
        using var e = new Engine();
        var canvas = Ui.Canvas();
        var t = Ui.Text("t", canvas.Transform, 0, 0, 100, 30, "hello");
        // LayoutBuilds adds up over the life of the text: one build for these three passes, then
        // one for the new string and one for the new width. Rendering after each change lets every
        // rebuild be counted separately.
        Render(e); Render(e); Render(e);
        Assert.Equal(1, t.LayoutBuilds);
        t.Value = "other";
        Render(e);
        t.RectTransform.SizeDelta = new Vector2(120, 30);
        Render(e);
        Assert.Equal(3, t.LayoutBuilds);
    }

    [Fact]
    public void Canvases_draw_by_camera_depth_then_sort_order_then_overlays()
    {
        using var e = new Engine();
        // The camera with the lower depth draws first, so camFar, at depth 5, is drawn over
        // camNear, at depth 1.
        var camFar = new SceneObject("camA").AddComponent<Camera>();
        camFar.Depth = 5;
        var camNear = new SceneObject("camB").AddComponent<Camera>();
        camNear.Depth = 1;
        var overlay = Ui.Canvas("overlay", sortOrder: -10);
        // Each image has a width of its own, which serves as its name when the draw order is read
        // from the quads.
        Ui.Image("overlay", overlay.Transform, 0, 0, 1, 1);
        var a2 = Ui.Canvas("a2", 2, RenderMode.ScreenSpaceCamera, camFar);
        Ui.Image("a2", a2.Transform, 0, 0, 2, 2);
        var a1 = Ui.Canvas("a1", 1, RenderMode.ScreenSpaceCamera, camFar);
        Ui.Image("a1", a1.Transform, 0, 0, 3, 3);
        var b = Ui.Canvas("b", 100, RenderMode.ScreenSpaceCamera, camNear);
        Ui.Image("b", b.Transform, 0, 0, 4, 4);
        var top = Ui.Canvas("top", 50);
        Ui.Image("top", top.Transform, 0, 0, 5, 5);
        // A nested canvas that overrides sorting goes with its own order; one that does not is drawn inline.
        var nested = new SceneObject("nested").AddComponent<Canvas>();
        nested.Transform.SetParent(top.Transform, false);
        nested.OverrideSorting = true;
        nested.SortingOrder = -20;
        Ui.Image("n", nested.Transform, 0, 0, 6, 6);

        var widths = Render(e).Quads.Select(q => q.Rect.Width).ToArray();
        // Camera b comes first despite its sort order of 100, since depth outranks sort order;
        // then a1 and a2 by order, and last the overlays at -20, -10 and 50.
        Assert.Equal(new float[] { 4, 3, 2, 6, 1, 5 }, widths);

        camNear.Enabled = false; // its canvas is then not drawn at all (it is not an overlay either)
        widths = Render(e).Quads.Select(q => q.Rect.Width).ToArray();
        Assert.Equal(new float[] { 3, 2, 6, 1, 5 }, widths);
    }

    [Fact]
    public void Equal_sort_orders_through_one_camera_draw_the_farther_plane_first_and_raw_images_keep_their_uv()
    {
        using var e = new Engine();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var near = Ui.Canvas("near", 0, RenderMode.ScreenSpaceCamera, cam);
        near.PlaneDistance = 200;
        var far = Ui.Canvas("far", 0, RenderMode.ScreenSpaceCamera, cam);
        far.PlaneDistance = 600;
        var tex = new Texture2D("pic", 8, 4);
        var picture = Ui.Rect("pic", near.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(40, 20), new Vector2(0, 1))
            .SceneObject.AddComponent<RawImage>();
        picture.Texture = tex;
        picture.UvRect = new RectF(0.25f, 0, 0.5f, 1);
        Ui.Image("far", far.Transform, 0, 0, 10, 10);

        var quads = Render(e).Quads;
        // Both sort orders are 0 and the far canvas was created second, so it is the plane
        // distance of 600 against 200 that puts it first.
        Assert.Equal(new float[] { 10, 40 }, quads.Select(q => q.Rect.Width).ToArray());
        Assert.Same(tex, quads[1].Tex);
        Assert.Equal(new RectF(0.25f, 0, 0.5f, 1), quads[1].Uv);

        picture.Texture = null; // a raw image without a texture is a solid colour quad
        Assert.Null(Render(e).Quads[1].Tex);
    }

    [Fact]
    public void Sorting_layers_come_before_sort_orders_in_drawing_and_hit_testing()
    {
        using var e = new Engine();
        Assert.Equal(1, SortingLayer.Add("Top"));
        // Adding an existing name returns the index it already has. Index 0 is Default, and a name
        // that was never added gives -1.
        Assert.Equal(1, SortingLayer.Add("Top"));
        Assert.Equal(0, SortingLayer.NameToID("Default"));
        Assert.Equal(-1, SortingLayer.NameToID("Nope"));
        Assert.Equal("Top", SortingLayer.IDToName(1));

        var low = Ui.Canvas("low", sortOrder: 50);
        Ui.Image("low", low.Transform, 0, 0, 10, 10);
        var high = Ui.Canvas("high", sortOrder: -100);
        high.SortingLayerName = "Top";
        Ui.Image("high", high.Transform, 0, 0, 20, 20);
        var unknown = Ui.Canvas("unknown", sortOrder: 60);
        unknown.SortingLayerName = "Missing"; // draws on Default, above sort order 50
        Ui.Image("unknown", unknown.Transform, 0, 0, 30, 30);

        // Layers are compared first: 50 and 60 on Default are drawn before -100 on Top, although
        // -100 is the lowest sort order.
        Assert.Equal(new float[] { 10, 30, 20 }, Render(e).Quads.Select(q => q.Rect.Width).ToArray());
        // The point lies inside all three images, so the hit goes to the canvas drawn last.
        // Drawing and hit testing have to agree on this order.
        Assert.Equal("high", e.Ui.Raycast(new Vector2(5, 5)).SceneObject!.Name);
        Assert.Equal(1, high.SortingLayerID);
        Assert.Equal(0, unknown.SortingLayerID);

        // Setting the index also changes the name. With all three canvases on Default only the
        // sort order counts: -100, 50, 60.
        high.SortingLayerID = 0;
        Assert.Equal("Default", high.SortingLayerName);
        Assert.Equal(new float[] { 20, 10, 30 }, Render(e).Quads.Select(q => q.Rect.Width).ToArray());
    }

    [Fact]
    public void Camera_draws_only_objects_on_layers_it_sees()
    {
        using var e = new Engine();
        var cam = new SceneObject("uiCamera").AddComponent<Camera>();
        cam.CullingMask = Layers.GetMask("UI");
        var canvas = Ui.Canvas("panel", 0, RenderMode.ScreenSpaceCamera, cam);
        canvas.SceneObject.Layer = Layers.UI;
        var shown = Ui.Image("shown", canvas.Transform, 0, 0, 10, 10);
        shown.SceneObject.Layer = Layers.UI;
        var hidden = Ui.Image("hidden", canvas.Transform, 0, 0, 20, 20);
        // The layer is tested for each object, so this image is left out although its canvas is on
        // a layer the camera sees.
        hidden.SceneObject.Layer = Layers.OutUI;

        Assert.Equal(10, Assert.Single(Render(e).Quads).Rect.Width);
        cam.CullingMask = Layers.Everything;
        Assert.Equal(2, Render(e).Quads.Count);

        // A camera-space canvas without a camera is drawn as an overlay, whatever the layers.
        canvas.WorldCamera = null;
        cam.CullingMask = 0;
        Assert.Equal(2, Render(e).Quads.Count);
    }

    [Fact]
    public void World_space_canvas_is_drawn_through_an_orthographic_camera()
    {
        using var e = new Engine();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 150; // 1 world unit = 1 pixel at 300 px high
        // Camera and canvas are both moved up by 1000, so only their difference of 10 to the right
        // may show: x is 200 + 10 - 50 = 160 and y is 150 - 25 = 125.
        cam.Transform.Position = new Vector3(0, 1000, 0);
        var canvas = Ui.Canvas("world", 0, RenderMode.WorldSpace);
        canvas.RectTransform.SizeDelta = new Vector2(100, 50);
        canvas.Transform.Position = new Vector3(10, 1000, 0);
        Ui.Image("i", canvas.Transform, 0, 0, 100, 50);
        Assert.Equal(new RectF(160, 125, 100, 50), Assert.Single(Render(e).Quads).Rect);
        // Nothing here was put on the UI layer, so the camera's mask also filters world space
        // canvases.
        cam.CullingMask = Layers.GetMask("UI");
        Assert.Empty(Render(e).Quads);
    }
}
