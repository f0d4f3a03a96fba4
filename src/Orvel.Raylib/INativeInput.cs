using System.Numerics;
using Raylib_cs;

namespace Orvel.Raylib;

/// <summary>
/// What the window library reports of the mouse and keyboard since the last frame: the seam between
/// <see cref="RaylibInput"/> and the library, so the translation into <see cref="InputState"/> runs without a window.
/// Mouse positions are window pixels.
/// </summary>
internal interface INativeInput
{
    Vector2 MousePosition { get; }
    bool MouseOnScreen { get; }
    bool IsMouseDown { get; }
    Vector2 Wheel { get; }

    /// <summary>The next press (true) or release of the left button in the order they came; false when none is left.</summary>
    /// <remarks>A source that cannot see single events reports none; the button's state is then polled.</remarks>
    bool TryTakeMouseEdge(out bool down, out Vector2 windowPosition);

    /// <summary>The next key pressed since the last frame, in order (a key pressed twice comes twice); Null when none is left.</summary>
    KeyboardKey NextPressedKey();

    bool IsKeyDown(KeyboardKey key);
    bool IsKeyRepeated(KeyboardKey key);

    /// <summary>The next typed codepoint; 0 when none is left.</summary>
    int NextChar();
}
