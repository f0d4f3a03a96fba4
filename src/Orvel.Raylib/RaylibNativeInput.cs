using System.Numerics;
using Raylib_cs;

namespace Orvel.Raylib;

/// <summary>
/// Raylib's input. Raylib samples the mouse buttons once per frame, so a press and release between two frames would
/// be lost; the button events come from the window library's own callback instead (<see cref="GlfwMouseEdges"/>).
/// Keys come from Raylib's queue of key presses, which keeps every press in order.
/// </summary>
internal sealed class RaylibNativeInput : INativeInput
{
    public Vector2 MousePosition => Raylib_cs.Raylib.GetMousePosition();
    public bool MouseOnScreen => Raylib_cs.Raylib.IsCursorOnScreen();
    public bool IsMouseDown => Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
    public Vector2 Wheel => Raylib_cs.Raylib.GetMouseWheelMoveV();

    public bool TryTakeMouseEdge(out bool down, out Vector2 windowPosition) => GlfwMouseEdges.TryTake(out down, out windowPosition);

    public KeyboardKey NextPressedKey() => (KeyboardKey)Raylib_cs.Raylib.GetKeyPressed();
    public bool IsKeyDown(KeyboardKey key) => Raylib_cs.Raylib.IsKeyDown(key);
    public bool IsKeyRepeated(KeyboardKey key) => Raylib_cs.Raylib.IsKeyPressedRepeat(key);
    public int NextChar() => Raylib_cs.Raylib.GetCharPressed();
}
