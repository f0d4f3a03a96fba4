using System.Numerics;
using Raylib_cs;

namespace Orvel.Raylib.Tests;

/// <summary>
/// The backend's translation of the library's input, without a window: presses and releases that fall between two
/// frames still count, one click each, and so do key presses.
/// </summary>
public sealed class InputEdgeTests
{
    /// <summary>What the library reported since the last frame.</summary>
    private sealed class FakeNative : INativeInput
    {
        public readonly Queue<(bool Down, Vector2 At)> MouseEdges = new();
        public readonly Queue<KeyboardKey> Pressed = new();
        public readonly HashSet<KeyboardKey> Down = new();
        public Vector2 MousePosition { get; set; }
        public bool MouseOnScreen { get; set; } = true;
        public bool IsMouseDown { get; set; }
        public Vector2 Wheel => Vector2.Zero;

        public bool TryTakeMouseEdge(out bool down, out Vector2 windowPosition)
        {
            var ok = MouseEdges.TryDequeue(out var e);
            (down, windowPosition) = e;
            return ok;
        }

        public KeyboardKey NextPressedKey() => Pressed.TryDequeue(out var k) ? k : KeyboardKey.Null;
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        public bool IsKeyRepeated(KeyboardKey key) => false;
        public int NextChar() => 0;
    }

    /// <summary>Feeds the fake library's input through the backend at the start of each frame, as the host does.</summary>
    private sealed class Hooks(FakeNative native, Letterbox letterbox) : IFrameHooks
    {
        public void BeginFrame(Engine engine)
        {
            engine.Input.BeginFrame();
            RaylibInput.ReadPointer(engine.Input, native, letterbox);
            RaylibInput.ReadKeyboard(engine.Input, native);
        }

        public void Draw(Engine engine) { }
    }

    private static (Engine Engine, FakeNative Native, List<int> Clicks) ButtonScene(Letterbox letterbox)
    {
        var engine = new Engine();
        UiRenderer.SetRenderSize(engine, new Vector2(400, 300));
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var go = new SceneObject("Button");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(100, 40);
        rt.AnchoredPosition = new Vector2(0, 0);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var clicks = new List<int>();
        button.OnClick.AddListener(() => clicks.Add(engine.TimeState.FrameCount));
        var native = new FakeNative { MousePosition = letterbox.ToWindow(new Vector2(300, 200)) };
        engine.Hooks = new Hooks(native, letterbox);
        return (engine, native, clicks);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_one_click_and_two_are_two()
    {
        // The window is twice the render size with bars at the left: positions are mapped into render pixels.
        var letterbox = Letterbox.Fit(1000, 600, 400, 300);
        var (engine, native, clicks) = ButtonScene(letterbox);
        using var _ = engine;
        var onButton = letterbox.ToWindow(new Vector2(50, 20));
        engine.Step();

        // The pointer went to the button, clicked and left again, all between two frames: the button is up at the frame.
        native.MouseEdges.Enqueue((true, onButton));
        native.MouseEdges.Enqueue((false, onButton));
        engine.Step();
        Assert.Single(clicks);
        Assert.True(engine.Input.PointerDown && engine.Input.PointerUp && !engine.Input.PointerHeld);

        native.MouseEdges.Enqueue((true, onButton));
        native.MouseEdges.Enqueue((false, onButton));
        native.MouseEdges.Enqueue((true, onButton));
        native.MouseEdges.Enqueue((false, onButton));
        engine.Step();
        Assert.Equal(3, clicks.Count);
        Assert.Equal(clicks[1], clicks[2]);

        // A press elsewhere released on the button is no click; a press held across frames clicks on release.
        native.MouseEdges.Enqueue((true, native.MousePosition));
        native.MouseEdges.Enqueue((false, onButton));
        engine.Step();
        native.MouseEdges.Enqueue((true, onButton));
        native.IsMouseDown = true;
        engine.Step();
        Assert.Equal(3, clicks.Count);
        native.IsMouseDown = false;
        native.MouseEdges.Enqueue((false, onButton));
        engine.Step();
        Assert.Equal(4, clicks.Count);

        // Clicked, then the pointer left the window before the frame (the library keeps its last position, or not).
        native.MousePosition = onButton;
        engine.Step();
        native.MouseEdges.Enqueue((true, onButton));
        native.MouseEdges.Enqueue((false, onButton));
        native.MouseOnScreen = false;
        engine.Step();
        native.MouseOnScreen = true;
        engine.Step();
        native.MouseEdges.Enqueue((true, onButton));
        native.MouseEdges.Enqueue((false, onButton));
        native.MouseOnScreen = false;
        native.MousePosition = new Vector2(-50, -50);
        engine.Step();
        Assert.Equal(6, clicks.Count);
    }

    [Fact]
    public void Keys_pressed_and_released_within_one_frame_go_down_and_up_and_each_press_counts()
    {
        using var engine = new Engine();
        var native = new FakeNative();
        engine.Hooks = new Hooks(native, Letterbox.Fit(400, 300, 400, 300));
        engine.Step();

        native.Pressed.Enqueue(KeyboardKey.Space);
        engine.Step();
        Assert.True(engine.Input.GetKeyDown(Key.Space) && engine.Input.GetKeyUp(Key.Space) && !engine.Input.GetKey(Key.Space));
        Assert.Equal(1, engine.Input.GetKeyDownCount(Key.Space));

        // Two taps of Backspace and one of the keypad's Enter in one frame, Backspace then held.
        native.Pressed.Enqueue(KeyboardKey.Backspace);
        native.Pressed.Enqueue(KeyboardKey.KpEnter);
        native.Pressed.Enqueue(KeyboardKey.Backspace);
        native.Down.Add(KeyboardKey.Backspace);
        engine.Step();
        Assert.Equal(2, engine.Input.GetKeyDownCount(Key.Backspace));
        Assert.True(engine.Input.GetKey(Key.Backspace) && engine.Input.GetKeyUp(Key.Backspace));
        Assert.Equal(1, engine.Input.GetKeyDownCount(Key.Enter));
        Assert.False(engine.Input.GetKey(Key.Enter));

        engine.Step();
        Assert.True(engine.Input.GetKey(Key.Backspace));
        Assert.Equal(0, engine.Input.GetKeyDownCount(Key.Backspace));
    }

    [Fact]
    public void The_symbol_reader_finds_functions_in_the_native_library_and_nothing_in_other_files()
    {
        var lib = Directory.GetFiles(AppContext.BaseDirectory, "libraylib.so*", SearchOption.AllDirectories).FirstOrDefault();
        Assert.NotNull(lib);
        var found = ElfSymbols.Read(File.ReadAllBytes(lib), ["InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "noSuchSymbol"]);
        Assert.Equal(3, found.Count);
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
        Assert.Empty(ElfSymbols.Read("not an ELF file at all, just some text to read past"u8.ToArray(), ["InitWindow"]));
        Assert.Empty(ElfSymbols.Read([], ["InitWindow"]));
    }
}
