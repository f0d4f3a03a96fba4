namespace Orvel;

/// <summary>Keyboard keys the engine knows of.</summary>
public enum Key
{
    None = 0,
    Backspace, Delete, Tab, Enter, Escape, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, C, V, X, Z,
    F11,
}
