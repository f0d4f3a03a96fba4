/*
 * Drives the event system with simulated pointer, wheel and key input and checks which objects
 * receive which events, and in what order. A test creates an engine with NewEngine, builds a tree,
 * then calls Frame once per simulated frame. Logging components append to a list shared by the
 * objects in the test, so one comparison covers order across objects as well as within one. Frame
 * and NewEngine are internal because the scroll and input field tests use them too.
 */
using System.Numerics;
using Orvel;

namespace Orvel.Tests;

/// <summary>Logs every pointer event it receives as "object:event".</summary>
internal sealed class EventLogger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Events are dropped while this is null, so it has to be set before the first frame that
    /// matters.
    /// </summary>
    public List<string>? Log;
    private void Add(string what) => Log?.Add($"{SceneObject.Name}:{what}");
    public void OnPointerEnter(PointerEventData d) => Add("enter");
    public void OnPointerExit(PointerEventData d) => Add("exit");
    public void OnPointerDown(PointerEventData d) => Add("down");
    public void OnPointerUp(PointerEventData d) => Add("up");
    public void OnPointerClick(PointerEventData d) => Add("click");
    public void OnInitializePotentialDrag(PointerEventData d) => Add("potential");
    public void OnBeginDrag(PointerEventData d) => Add("begin");
    public void OnDrag(PointerEventData d) => Add("drag");
    public void OnEndDrag(PointerEventData d) => Add("end");
    public void OnDrop(PointerEventData d) => Add("drop");
    public void OnScroll(PointerEventData d) => Add($"scroll {d.ScrollDelta.Y}");
}

/// <summary>A listener in the style of the framework's: replaces the click dispatch and tells a press on itself from one on a child.</summary>
internal sealed class ClickSelfTrigger : EventTrigger
{
    public List<string>? Log;
    public override void OnPointerClick(PointerEventData eventData)
    {
        // The press raycast keeps the object that was actually hit, even when the event was passed
        // up to this one because the hit object has no handler.
        bool self = ReferenceEquals(eventData.PointerPressRaycast.SceneObject, SceneObject);
        Log?.Add(self ? "self" : "child");
        // The base call runs the entries in Triggers; without it their callbacks would not fire.
        base.OnPointerClick(eventData);
    }
}

public class UiEventTests
{
    /// <summary>
    /// Runs one frame of input. A null held leaves the button as the previous frame set it, which
    /// is how a press lasts over several calls. The more callback runs last, before the step, so it
    /// can add wheel, key or text input to the same frame.
    /// </summary>
    internal static void Frame(Engine e, float x, float y, bool? held = null, Action<InputState>? more = null)
    {
        e.Input.BeginFrame();
        e.Input.PointerPosition = new Vector2(x, y);
        if (held is { } h) e.Input.SetPointerButton(h);
        more?.Invoke(e.Input);
        e.Step();
    }

    internal static Engine NewEngine(out EventSystem es)
    {
        // Scene objects are constructed without naming an engine, so the engine has to exist
        // before any of them.
        var e = new Engine();
        // Pointer coordinates are pixels within this 400 by 300 area, with y growing downwards.
        UiRenderer.SetRenderSize(e, new Vector2(400, 300));
        es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        return e;
    }

    private static EventLogger Logged(Graphic g, List<string> log)
    {
        var l = g.SceneObject.AddComponent<EventLogger>();
        l.Log = log;
        return l;
    }

    [Fact]
    public void Hit_test_takes_the_topmost_graphic_by_canvas_order_then_sibling_order()
    {
        using var e = NewEngine(out var es);
        // Despite the names, back has the higher sorting order and so lies above front.
        var back = Ui.Canvas("back", sortOrder: 5);
        var front = Ui.Canvas("front", sortOrder: 1);
        var b1 = Ui.Image("b1", back.Transform, 0, 0, 100, 100);
        var b2 = Ui.Image("b2", back.Transform, 50, 0, 100, 100);
        var f1 = Ui.Image("f1", front.Transform, 0, 0, 300, 300);

        Assert.Same(b2.SceneObject, es.Raycast(new Vector2(60, 10)).SceneObject);  // later sibling wins
        Assert.Same(b1.SceneObject, es.Raycast(new Vector2(20, 10)).SceneObject);  // higher sort order over f1
        Assert.Same(f1.SceneObject, es.Raycast(new Vector2(200, 200)).SceneObject);

        var diamond = Ui.Rect("diamond", front.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        diamond.SceneObject.AddComponent<Image>();
        // A square of side 100 turned by 45 degrees reaches 70.7 from its centre at (200, 150), so
        // its top tip is at about y 79 and (200, 85) is still inside.
        diamond.LocalRotation = Transform.FromEuler(new Vector3(0, 0, 45));
        Assert.Same(diamond.SceneObject, es.Raycast(new Vector2(200, 150)).SceneObject);
        Assert.Same(diamond.SceneObject, es.Raycast(new Vector2(200, 85)).SceneObject);  // the top tip
        // The offset from the centre is 60 both ways. The sum of 120 exceeds 70.7, so the point is
        // outside the turned square, although its bounding box, from 129 to 271 across and 79 to
        // 221 down, contains it.
        Assert.Same(f1.SceneObject, es.Raycast(new Vector2(140, 210)).SceneObject);      // in the bounds, outside the turned square
        diamond.SceneObject.SetActive(false);

        // From here the point (60, 10) is uncovered layer by layer: b2 stops being a target, then
        // back loses its raycaster, then the group on front lets rays through, until nothing is
        // hit.
        b2.RaycastTarget = false;
        Assert.Same(b1.SceneObject, es.Raycast(new Vector2(60, 10)).SceneObject);
        back.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Same(f1.SceneObject, es.Raycast(new Vector2(60, 10)).SceneObject);
        front.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.False(es.Raycast(new Vector2(60, 10)).IsValid);

        e.Input.PointerPosition = new Vector2(60, 10);
        Assert.False(es.IsPointerOverUIObject());
        back.SceneObject.GetComponent<GraphicRaycaster>()!.Enabled = true;
        // No step ran since the raycaster was switched back on, so the answer is worked out at the
        // time of the call and not remembered from a frame.
        Assert.True(es.IsPointerOverUIObject());
        Assert.Same(es, EventSystem.Current);
    }

    [Fact]
    public void Hit_test_respects_masks_and_camera_layers()
    {
        using var e = NewEngine(out var es);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.CullingMask = Layers.GetMask("UI");
        var canvas = Ui.Canvas("c", 0, RenderMode.ScreenSpaceCamera, cam);
        var viewport = Ui.Image("viewport", canvas.Transform, 0, 0, 100, 100);
        // With the viewport itself out of hit testing, a result can come only from inner, and a
        // clipped point gives no hit at all.
        viewport.RaycastTarget = false;
        viewport.SceneObject.AddComponent<RectMask2D>();
        var inner = Ui.Image("inner", viewport.Transform, 0, 0, 300, 300);
        foreach (var go in new[] { canvas.SceneObject, viewport.SceneObject, inner.SceneObject }) go.Layer = Layers.UI;

        Assert.Same(inner.SceneObject, es.Raycast(new Vector2(50, 50)).SceneObject);
        Assert.False(es.Raycast(new Vector2(150, 150)).IsValid); // clipped away
        // OutUI is not in the camera's culling mask, which was built from UI alone.
        inner.SceneObject.Layer = Layers.OutUI;
        Assert.False(es.Raycast(new Vector2(50, 50)).IsValid);   // the camera does not draw it
    }

    [Fact]
    public void Click_sends_enter_down_up_click_and_exit()
    {
        using var e = NewEngine(out _);
        var log = new List<string>();
        var canvas = Ui.Canvas();
        var panel = Ui.Image("panel", canvas.Transform, 0, 0, 200, 200);
        var button = Ui.Image("button", panel.Transform, 10, 10, 50, 50);
        Logged(panel, log);
        Logged(button, log);

        Frame(e, 20, 20);
        // The pointer moves by only a pixel or so between press and release, which stays under the
        // drag threshold, so the release counts as a click.
        Frame(e, 21, 20, true);
        Frame(e, 22, 21, false);
        Frame(e, 150, 150);
        Frame(e, 390, 290);
        // Enter goes to the button and also to its parent, child first. Moving from button to
        // panel sends only the button's exit, because the pointer has been inside the panel all
        // along.
        Assert.Equal(new[]
        {
            "button:enter", "panel:enter",
            "button:down", "button:potential",
            "button:up", "button:click",
            "button:exit",
            "panel:exit",
        }, log);
    }

    [Fact]
    public void Press_on_a_child_without_handlers_goes_to_the_parent_and_a_release_elsewhere_is_no_click()
    {
        using var e = NewEngine(out _);
        var log = new List<string>();
        var canvas = Ui.Canvas();
        var panel = Ui.Image("panel", canvas.Transform, 0, 0, 200, 200);
        // The icon gets no logger and has no handlers, so presses on it are expected to reach the
        // panel.
        Ui.Image("icon", panel.Transform, 10, 10, 50, 50);
        Logged(panel, log);
        // Both components on the panel receive the click. The logger was added first, so its line
        // comes before "child" or "self".
        var listener = panel.SceneObject.AddComponent<ClickSelfTrigger>();
        listener.Log = log;
        var clicks = 0;
        var entry = new EventTrigger.Entry { EventId = EventTriggerType.PointerClick };
        entry.Callback.AddListener(_ => clicks++);
        listener.Triggers.Add(entry);

        Frame(e, 20, 20, true);   // on the icon: the panel handles it
        Frame(e, 20, 20, false);
        Frame(e, 150, 150, true); // on the panel itself
        Frame(e, 150, 150, false);
        Frame(e, 150, 150, true); // released outside everything: no click
        // The pointer leaves and the button goes up in the same frame. The jump is far beyond the
        // drag threshold, yet the expected log holds an exit and an up but no begin, drag or end.
        Frame(e, 399, 299, false);

        Assert.Equal(new[]
        {
            "panel:enter", "panel:down", "panel:potential", "panel:up", "panel:click", "child",
            "panel:down", "panel:potential", "panel:up", "panel:click", "self",
            "panel:down", "panel:potential", "panel:exit", "panel:up",
        }, log);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Drag_sends_begin_after_the_threshold_then_drag_drop_and_end_and_no_click()
    {
        using var e = NewEngine(out var es);
        var log = new List<string>();
        var canvas = Ui.Canvas();
        var source = Ui.Image("source", canvas.Transform, 0, 0, 50, 50);
        var target = Ui.Image("target", canvas.Transform, 200, 0, 50, 50);
        Logged(source, log);
        Logged(target, log);

        Frame(e, 10, 10, true);
        Frame(e, 15, 10);          // under the threshold (10 px)
        // Begin and the first drag arrive in the same frame, 30 pixels from the press.
        Frame(e, 40, 10);          // begins
        Frame(e, 210, 10);         // over the target
        Frame(e, 210, 10, false);  // dropped there
        // The source keeps receiving drag events while the pointer is over the target. On release
        // the order is up on the source, drop on the target, then end on the source.
        Assert.Equal(new[]
        {
            "source:enter", "source:down", "source:potential",
            "source:begin", "source:drag",
            "source:exit", "target:enter", "source:drag",
            "source:up", "target:drop", "source:end",
        }, log);
        // The finished drag must leave no trace in the pointer data, or the next press would start
        // from stale state.
        Assert.Null(es.PointerData.PointerDrag);
        Assert.False(es.PointerData.Dragging);
    }

    [Fact]
    public void Wheel_scrolls_the_nearest_handler_and_arrows_move_selection()
    {
        using var e = NewEngine(out var es);
        var log = new List<string>();
        var canvas = Ui.Canvas();
        var list = Ui.Image("list", canvas.Transform, 0, 0, 200, 200);
        // The row lies on top and takes the hit, but it has no scroll handler, so the wheel event
        // goes up to the list.
        Ui.Image("row", list.Transform, 0, 0, 200, 20);
        Logged(list, log);
        Frame(e, 10, 10, more: i => i.ScrollDelta = new Vector2(0, 2));
        Assert.Equal(new[] { "list:enter", "list:scroll 2" }, log);

        var a = Ui.Image("a", canvas.Transform, 300, 0, 20, 20).SceneObject.AddComponent<Button>();
        var b = Ui.Image("b", canvas.Transform, 300, 50, 20, 20).SceneObject.AddComponent<Button>();
        // The explicit link decides where the down arrow leads from a.
        a.SelectOnDown = b;
        Frame(e, 310, 10, true);
        Frame(e, 310, 10, false);
        Assert.Same(a.SceneObject, es.CurrentSelectedObject);
        // The pointer is over empty space here, which shows that moving away keeps the selection;
        // only the press below clears it.
        Frame(e, 390, 290, more: i => i.SetKey(Key.Down, true));
        Assert.Same(b.SceneObject, es.CurrentSelectedObject);
        Frame(e, 390, 290, true);  // a press on nothing clears the selection
        Assert.Null(es.CurrentSelectedObject);
    }

    [Fact]
    public void Button_clicks_only_when_interactable_and_tints_its_graphic()
    {
        using var e = NewEngine(out _);
        var canvas = Ui.Canvas();
        var image = Ui.Image("b", canvas.Transform, 0, 0, 100, 40);
        var button = image.SceneObject.AddComponent<Button>();
        // With no fade the tint reaches its target within the frame, so it can be compared exactly
        // after each step.
        button.Colors = ColorBlock.Default with { FadeDuration = 0f };
        int clicks = 0;
        // A named function is used so that the listener can be removed later: two delegates made
        // from Count are equal, while two lambdas written alike are not.
        void Count() => clicks++;
        button.OnClick.AddListener(Count);

        Frame(e, 10, 10);
        Assert.Equal(ColorBlock.Default.HighlightedColor, image.Tint);
        Frame(e, 10, 10, true);
        Assert.Equal(ColorBlock.Default.PressedColor, image.Tint);
        Frame(e, 10, 10, false);
        Assert.Equal(1, clicks);

        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        // The group sits on the canvas, so the button is switched off through an ancestor and its
        // own settings are untouched.
        group.Interactable = false;
        Frame(e, 10, 10, true);
        Frame(e, 10, 10, false);
        Assert.Equal(1, clicks);
        Assert.Equal(ColorBlock.Default.DisabledColor, image.Tint);

        group.Interactable = true;
        // The button works again but has lost its listener, so the count stays at 1.
        button.OnClick.RemoveListener(Count);
        Frame(e, 10, 10, true);
        Frame(e, 10, 10, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_check_mark()
    {
        using var e = NewEngine(out _);
        var canvas = Ui.Canvas();
        var box = Ui.Image("box", canvas.Transform, 0, 0, 20, 20);
        var mark = Ui.Image("mark", box.Transform, 0, 0, 20, 20);
        // The mark covers the box exactly; taking it out of hit testing lets the click land on the
        // box.
        mark.RaycastTarget = false;
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = mark;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        Frame(e, 5, 5, true);
        Frame(e, 5, 5, false);
        // One click turns the toggle off, so it starts out on.
        Assert.False(toggle.IsOn);
        Assert.False(mark.Enabled);
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(mark.Enabled);
        // Only the click was reported; the silent setter updated the mark without adding a value.
        Assert.Equal(new[] { false }, values);
    }

    [Fact]
    public void Handler_exceptions_are_logged_and_later_listeners_still_run()
    {
        using var e = NewEngine(out _);
        var messages = new List<string>();
        e.Log.MessageReceived += (text, _, _) => messages.Add(text);
        var canvas = Ui.Canvas();
        var button = Ui.Image("b", canvas.Transform, 0, 0, 100, 40).SceneObject.AddComponent<Button>();
        int clicks = 0;
        // This listener is registered first, so the count reaches 1 only if its exception does not
        // stop the one after it.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks++);
        Frame(e, 10, 10, true);
        Frame(e, 10, 10, false);
        Assert.Equal(1, clicks);
        Assert.Contains(messages, m => m.Contains("boom"));
    }
}
