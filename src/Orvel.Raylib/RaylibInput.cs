using System.Text;
using Raylib_cs;

namespace Orvel.Raylib;

/// <summary>Copies the window library's mouse, keyboard and typed text into an <see cref="InputState"/>.</summary>
internal static class RaylibInput
{
    /// <summary>
    /// Alt is a second physical key for the same engine key, with Null for none: keypad Enter reads
    /// as Enter.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib, KeyboardKey Alt)[] s_keys =
    [
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Home, KeyboardKey.Home, KeyboardKey.Null),
        (Key.End, KeyboardKey.End, KeyboardKey.Null),
        (Key.PageUp, KeyboardKey.PageUp, KeyboardKey.Null),
        (Key.PageDown, KeyboardKey.PageDown, KeyboardKey.Null),
        (Key.LeftShift, KeyboardKey.LeftShift, KeyboardKey.Null),
        (Key.RightShift, KeyboardKey.RightShift, KeyboardKey.Null),
        (Key.LeftControl, KeyboardKey.LeftControl, KeyboardKey.Null),
        (Key.RightControl, KeyboardKey.RightControl, KeyboardKey.Null),
        (Key.LeftAlt, KeyboardKey.LeftAlt, KeyboardKey.Null),
        (Key.RightAlt, KeyboardKey.RightAlt, KeyboardKey.Null),
        (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.C, KeyboardKey.C, KeyboardKey.Null),
        (Key.V, KeyboardKey.V, KeyboardKey.Null),
        (Key.X, KeyboardKey.X, KeyboardKey.Null),
        (Key.Z, KeyboardKey.Z, KeyboardKey.Null),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
    ];

    /// <summary>Keys whose auto-repeat is passed on as fresh presses (held editing keys keep acting).</summary>
    private static bool Repeats(Key k) => k is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down;

    /// <summary>
    /// This frame's pointer from the library: every queued press and release in order, each at its own position (a
    /// press and release between two frames is one click, two such are two), then the button's state now.
    /// </summary>
    public static void ReadPointer(InputState input, INativeInput native, Letterbox letterbox)
    {
        input.PointerPosition = letterbox.ToRender(native.MousePosition);
        input.PointerPresent = native.MouseOnScreen;
        input.ScrollDelta = native.Wheel;
        while (native.TryTakeMouseEdge(out bool down, out var at))
        {
            var position = letterbox.ToRender(at);
            if (down) input.PressPointer(position);
            else input.ReleasePointer(position);
        }
        // Polled state: all there is without edges, and a safety net when an event went missing.
        input.SetPointerButton(native.IsMouseDown);
    }

    /// <summary>
    /// This frame's keys: every queued press in order (a key pressed and released within the frame goes down and up,
    /// one pressed twice goes down twice), auto-repeats of the editing keys, the held state now, and the typed text.
    /// </summary>
    public static void ReadKeyboard(InputState input, INativeInput native)
    {
        for (var pressed = native.NextPressedKey(); pressed != KeyboardKey.Null; pressed = native.NextPressedKey())
        {
            if (ToKey(pressed) is not { } key) continue;
            // Pressed again while held here: it was released in between.
            if (input.GetKey(key)) input.ReleaseKey(key);
            input.PressKey(key);
        }
        foreach (var (key, rl, alt) in s_keys)
        {
            bool down = native.IsKeyDown(rl) || alt != KeyboardKey.Null && native.IsKeyDown(alt);
            if (down && input.GetKey(key) && !input.GetKeyDown(key) && Repeats(key) && native.IsKeyRepeated(rl)) input.RepeatKey(key);
            input.SetKey(key, down);
        }
        Span<char> buf = stackalloc char[2];
        for (int cp = native.NextChar(); cp != 0; cp = native.NextChar())
        {
            if (cp < 0x20 || cp == 0x7F || !Rune.TryCreate(cp, out var rune)) continue;
            int n = rune.EncodeToUtf16(buf);
            for (int i = 0; i < n; i++) input.Type(buf[i]);
        }
    }

    private static Key? ToKey(KeyboardKey k)
    {
        foreach (var (key, rl, alt) in s_keys)
            if (rl == k || alt == k && alt != KeyboardKey.Null) return key;
        return null;
    }
}
