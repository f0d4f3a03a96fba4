/*
 * Checks where rectangles end up, in canvas units and in pixels, for given anchors, pivots,
 * offsets, parents and canvas scalers. Most tests create an Engine, fix the render size, build a
 * canvas with the Ui helper and read the geometry back from RectTransform, so the size has to be
 * set before the first expected number is read. World corners and local positions grow upwards
 * from the bottom, while quads recorded by a sink are measured downwards from the top-left corner.
 */
using System.Numerics;
using Orvel;

namespace Orvel.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// At scale 1 this puts the canvas centre at (200, 150), from which most expected values below
    /// are derived.
    /// </summary>
    private static readonly Vector2 Screen = new(400, 300);

    /// <summary>
    /// Size is the anchor span plus the size delta, and the pivot point sits at the anchored
    /// position from the anchors. In the last row the anchors span 100 to 300, so the width is 200
    /// + 10 = 210; pivot x 0 puts the left edge at 100, and pivot y 0.5 puts the bottom at 150 - 10
    /// = 140.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size delta -> lower-left world corner and size (canvas 400 x 300, scale 1)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 150f, 125f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 290f, 230f, 100f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 5f, -5f, 80f, 40f, 5f, 255f, 80f, 40f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 400f, 300f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 380f, 260f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, 0f, 30f, 0f, 10f, 400f, 30f)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 0.5f, 0f, 0f, 10f, 20f, 100f, 140f, 210f, 20f)]
    public void Anchors_and_pivot_place_the_rectangle(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float posX, float posY, float sdX, float sdY, float expX, float expY, float expW, float expH)
    {
        using var e = new Engine();
        UiRenderer.SetRenderSize(e, Screen);
        var canvas = Ui.Canvas();
        var rt = Ui.Rect("r", canvas.Transform, new(aMinX, aMinY), new(aMaxX, aMaxY), new(posX, posY), new(sdX, sdY), new(pX, pY));

        Assert.Equal(expW, rt.Rect.Width, 3);
        Assert.Equal(expH, rt.Rect.Height, 3);
        // Rect is expressed relative to the pivot, so its X is minus the part of the width left of
        // it: -50 for a width of 100 and a pivot of 0.5.
        Assert.Equal(-expW * pX, rt.Rect.X, 3);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right; the two together fix the whole
        // unrotated rectangle.
        Assert.Equal(expX, corners[0].X, 3);
        Assert.Equal(expY, corners[0].Y, 3);
        Assert.Equal(expX + expW, corners[2].X, 3);
        Assert.Equal(expY + expH, corners[2].Y, 3);
    }

    [Fact]
    public void Children_follow_a_resized_parent_and_offsets_round_trip()
    {
        using var e = new Engine();
        UiRenderer.SetRenderSize(e, Screen);
        var canvas = Ui.Canvas();
        var panel = Ui.Rect("panel", canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var child = Ui.Rect("child", panel, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The offsets are distances from the anchor corners. On a 400 x 300 parent the edges
        // become 10 and 370, 20 and 260, hence 360 x 240. Setting OffsetMax must leave OffsetMin
        // alone, which the two read-backs check.
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new RectF(-180, -120, 360, 240), child.Rect);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);

        // Only the render size changes here. The stretched panel has to pass it on to the child:
        // 800 - 10 - 30 = 760 and 600 - 20 - 40 = 540, with the lower-left corner still at (10,
        // 20).
        UiRenderer.SetRenderSize(e, new Vector2(800, 600));
        Assert.Equal(760, child.Rect.Width, 3);
        Assert.Equal(540, child.Rect.Height, 3);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(10, 20, 0), corners[0]);
    }

    [Fact]
    public void Local_position_moves_the_anchored_position_and_follows_layout()
    {
        using var e = new Engine();
        UiRenderer.SetRenderSize(e, Screen);
        var canvas = Ui.Canvas();
        var rt = Ui.Rect("r", canvas.Transform, new(0, 1), new(0, 1), Vector2.Zero, new(100, 100), new(0.5f, 0.5f));
        // The value is discarded; the read asks for the layout so that the local position is
        // checked on a placed rectangle.
        _ = rt.Rect;
        // Local position is measured from the parent's centre pivot, so a top-left anchor with no
        // anchored offset gives (-200, 150).
        Assert.Equal(new Vector3(-200, 150, 0), rt.LocalPosition);
        rt.LocalPosition = new Vector3(0, -40, 0);
        // Writing the local position is turned back into an offset from the anchor: 0 - (-200) =
        // 200 and -40 - 150 = -190.
        Assert.Equal(new Vector2(200, -190), rt.AnchoredPosition);
        rt.AnchoredPosition3D = new Vector3(1, 2, 3);
        _ = rt.Rect;
        // The anchored position is added to the anchor point, (-200 + 1, 150 + 2), and Z is taken
        // over as it is.
        Assert.Equal(new Vector3(-199, 152, 3), rt.LocalPosition);

        // Turning or scaling a rectangle whose layout is not refreshed yet keeps its anchored position.
        var fresh = Ui.Rect("fresh", canvas.Transform, new(0, 1), new(0, 1), new(30, -40), new(10, 10));
        fresh.Pivot = new Vector2(0, 1);
        fresh.LocalRotation = Transform.FromEuler(new Vector3(0, 0, 30));
        fresh.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new Vector2(30, -40), fresh.AnchoredPosition);
        // The local position is that of the pivot point, so pivot, rotation and scale do not enter
        // into it: -200 + 30 = -170 and 150 - 40 = 110.
        Assert.Equal(new Vector3(-170, 110, 0), fresh.LocalPosition);
    }

    [Fact]
    public void Template_copies_and_transform_replacement_keep_rectangle_data()
    {
        using var e = new Engine();
        var template = SceneObject.CreateTemplate("T");
        var rt = template.AddComponent<RectTransform>();
        rt.AnchorMin = new(0.1f, 0.2f);
        rt.AnchorMax = new(0.3f, 0.4f);
        rt.Pivot = new(0, 1);
        rt.SizeDelta = new(12, 34);
        rt.AnchoredPosition = new(5, 6);
        var child = SceneObject.CreateTemplate("C");
        // Adding an Image gives the object a RectTransform, which the cast two lines below relies
        // on.
        child.AddComponent<Image>();
        child.Transform.SetParent(template.Transform, false);
        ((RectTransform)child.Transform).SizeDelta = new(7, 8);

        var copy = EngineObject.Instantiate(template);
        var crt = Assert.IsType<RectTransform>(copy.Transform);
        Assert.Equal(rt.AnchorMin, crt.AnchorMin);
        Assert.Equal(rt.AnchorMax, crt.AnchorMax);
        Assert.Equal(rt.Pivot, crt.Pivot);
        Assert.Equal(rt.SizeDelta, crt.SizeDelta);
        Assert.Equal(rt.AnchoredPosition, crt.AnchoredPosition);
        Assert.Equal(new Vector2(7, 8), ((RectTransform)copy.Transform.GetChild(0)).SizeDelta);

        // Adding a RectTransform to an object with a plain transform swaps the transform: X and Y
        // live on as the anchored position, Z as the local Z.
        var plain = new SceneObject("plain");
        plain.Transform.LocalPosition = new Vector3(3, 4, 5);
        var replaced = plain.AddComponent<RectTransform>();
        Assert.Same(replaced, plain.Transform);
        Assert.Equal(new Vector2(3, 4), replaced.AnchoredPosition);
        Assert.Equal(5, replaced.LocalPosition.Z);
    }

    /// <summary>
    /// A root canvas is sized by the render area, yet the anchors stored in its template must
    /// survive, because they take effect again once the panel is put under another canvas.
    /// </summary>
    [Fact]
    public void A_panel_canvas_keeps_its_stretch_layout_through_a_spell_as_root_canvas()
    {
        using var e = new Engine();
        UiRenderer.SetRenderSize(e, Screen);
        var root = Ui.Canvas("uUIRoot");
        var layer = Ui.Rect("PopUI", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        var template = SceneObject.CreateTemplate("Panel");
        template.AddComponent<Canvas>();
        var trt = (RectTransform)template.Transform;
        trt.AnchorMin = Vector2.Zero;
        trt.AnchorMax = Vector2.One;
        trt.SizeDelta = Vector2.Zero;
        var child = SceneObject.CreateTemplate("Frame");
        child.AddComponent<Image>();
        child.Transform.SetParent(template.Transform, false);

        var panel = EngineObject.Instantiate(template);
        var prt = (RectTransform)panel.Transform;
        Assert.Equal(new Vector2(400, 300), prt.Rect.Size);   // a root canvas for now: the whole render area
        // Keeping the world placement while changing parents may alter the local values, so
        // position and size delta are cleared afterwards to let the stretch anchors fill the
        // layer.
        prt.SetParent(layer, true);
        prt.LocalPosition = Vector3.Zero;
        prt.SizeDelta = Vector2.Zero;
        Assert.Equal(new RectF(-200, -150, 400, 300), prt.Rect);
        Assert.Equal(Vector2.Zero, prt.AnchorMin);
        Assert.Equal(Vector2.One, prt.AnchorMax);
        var corners = new Vector3[4];
        ((RectTransform)panel.Transform.GetChild(0)).GetWorldCorners(corners);
        // The frame's size is never set; the corner is that of a 100 x 100 rectangle centred on
        // (200, 150).
        Assert.Equal(new Vector3(150, 100, 0), corners[0]);
    }

    /// <summary>
    /// The width ratio is 2400 / 1280 = 1.875 and the height ratio 1080 / 720 = 1.5. Match 0 uses
    /// the first, match 1 the second, and 0.5 their geometric mean, about 1.677. Expand takes the
    /// smaller ratio and Shrink the larger, both ignoring the match value.
    /// </summary>
    [Theory]
    [InlineData(0f, ScreenMatchMode.MatchWidthOrHeight, 1280f, 576f)]
    [InlineData(1f, ScreenMatchMode.MatchWidthOrHeight, 1600f, 720f)]
    [InlineData(0.5f, ScreenMatchMode.MatchWidthOrHeight, 1431.084f, 643.988f)]
    [InlineData(0f, ScreenMatchMode.Expand, 1600f, 720f)]
    [InlineData(0f, ScreenMatchMode.Shrink, 1280f, 576f)]
    public void Screen_size_scaler_fits_the_reference_resolution(float match, ScreenMatchMode mode, float w, float h)
    {
        using var e = new Engine();
        UiRenderer.SetRenderSize(e, new Vector2(2400, 1080));
        var canvas = Ui.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;

        var size = canvas.RectTransform.Rect.Size;
        Assert.Equal(w, size.X, 1);
        Assert.Equal(h, size.Y, 1);
        Assert.Equal(2400f / w, canvas.ScaleFactor, 3);
    }

    [Fact]
    public void Render_resolution_of_the_engine_drives_the_layout_unless_a_size_is_given()
    {
        using var e = new Engine();
        var canvas = Ui.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        Assert.Equal(new Vector2(1280, 720), canvas.RectTransform.Rect.Size);

        e.Screen.SetResolution(2400, 1080, false);
        // The image covers the whole 1280 x 576 canvas, so at scale 1.875 its quad must cover all
        // 2400 x 1080 pixels.
        var img = Ui.Image("i", canvas.Transform, 0, 0, 1280, 576);
        var sink = new RecordingSink();
        UiRenderer.Render(e, sink, FixedTextMeasurer.Instance);
        Assert.Equal(new Vector2(1280, 576), canvas.RectTransform.Rect.Size);
        Assert.Equal(new RectF(0, 0, 2400, 1080), Assert.Single(sink.Quads).Rect);

        // Without clearing, the quad of the first pass would still be there and Assert.Single
        // would fail.
        sink.Clear();
        // An explicit size wins over the engine's resolution: 1280 / 1280 gives scale 1, so the
        // quad keeps its canvas size.
        UiRenderer.Render(e, sink, FixedTextMeasurer.Instance, new Vector2(1280, 720));
        Assert.Equal(new RectF(0, 0, 1280, 576), Assert.Single(sink.Quads).Rect);
    }

    [Fact]
    public void Constant_pixel_size_scaler_divides_the_screen()
    {
        using var e = new Engine();
        UiRenderer.SetRenderSize(e, new Vector2(1000, 500));
        var canvas = Ui.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        // The scale mode is left at its default, where the factor applies directly: the canvas
        // shrinks to 1000 / 2 by 500 / 2 units, and each unit is drawn as 2 pixels.
        scaler.ScaleFactor = 2;
        Assert.Equal(new Vector2(500, 250), canvas.RectTransform.Rect.Size);
        var img = Ui.Image("i", canvas.Transform, 10, 10, 50, 20);
        var sink = new RecordingSink();
        UiRenderer.Render(e, sink, FixedTextMeasurer.Instance, new Vector2(1000, 500));
        Assert.Equal(new RectF(20, 20, 100, 40), Assert.Single(sink.Quads).Rect);
    }
}
