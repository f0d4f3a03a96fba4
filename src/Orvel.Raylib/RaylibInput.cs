/*
 * Polls Raylib once per ReadKeyboard call and writes what it finds into the caller's InputState,
 * key states first and typed characters after. Key states come from a fixed table of key pairs,
 * typed text from Raylib's character queue. Nothing is remembered here between calls: whether a
 * key was already held is read back from the InputState itself.
 */
using System.Text;
using Raylib_cs;

namespace Orvel.Raylib;

/// <summary>Copies Raylib's keyboard, mouse and typed text into an <see cref="InputState"/>.</summary>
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

    public static void ReadKeyboard(InputState input)
    {
        foreach (var (key, rl, alt) in s_keys)
        {
            bool down = Raylib_cs.Raylib.IsKeyDown(rl) || alt != KeyboardKey.Null && Raylib_cs.Raylib.IsKeyDown(alt);
            // Writing "up" before the "down" below turns a repeat into a release and a press.
            // GetKey limits this to keys that were already held.
            if (down && Repeats(key) && input.GetKey(key) && Raylib_cs.Raylib.IsKeyPressedRepeat(rl))
                input.SetKey(key, false);
            input.SetKey(key, down);
        }
        Span<char> buf = stackalloc char[2];
        // The queue returns 0 when empty, so several characters typed within one frame all arrive.
        for (int cp = Raylib_cs.Raylib.GetCharPressed(); cp != 0; cp = Raylib_cs.Raylib.GetCharPressed())
        {
            // Control codes and DEL are not text; TryCreate also refuses surrogate values and
            // anything above 0x10FFFF.
            if (cp < 0x20 || cp == 0x7F || !Rune.TryCreate(cp, out var rune)) continue;
            // 'A' fills one char, U+1F600 fills two, hence the buffer of two.
            int n = rune.EncodeToUtf16(buf);
            for (int i = 0; i < n; i++) input.Type(buf[i]);
        }
    }
}
