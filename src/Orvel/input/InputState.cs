using System.Numerics;

namespace Orvel;

/// <summary>
/// The input of the current frame. A backend fills it in <see cref="IFrameHooks.BeginFrame"/>; tests set it directly.
/// The pointer (mouse, or touch 0) is in render-resolution pixels, origin top-left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> m_held = new();
    private readonly HashSet<Key> m_down = new();
    private readonly HashSet<Key> m_up = new();
    private readonly System.Text.StringBuilder m_typed = new();

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    /// <summary>Wheel movement this frame (positive: up / away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>Whether a pointer exists at all (false before the mouse entered the window).</summary>
    public bool PointerPresent { get; set; } = true;

    /// <summary>Text typed this frame.</summary>
    public string TypedText => m_typed.ToString();
    public bool HasTypedText => m_typed.Length > 0;

    public bool GetKey(Key k) => m_held.Contains(k);
    public bool GetKeyDown(Key k) => m_down.Contains(k);
    public bool GetKeyUp(Key k) => m_up.Contains(k);
    public bool Shift => m_held.Contains(Key.LeftShift) || m_held.Contains(Key.RightShift);
    public bool Control => m_held.Contains(Key.LeftControl) || m_held.Contains(Key.RightControl);

    /// <summary>Clears the one-frame facts (down/up edges, typed text, scroll); call at the start of each frame before feeding input.</summary>
    public void BeginFrame()
    {
        m_down.Clear();
        m_up.Clear();
        m_typed.Clear();
        PointerDown = PointerUp = false;
        ScrollDelta = Vector2.Zero;
    }

    public void SetPointerButton(bool held)
    {
        if (held && !PointerHeld) PointerDown = true;
        if (!held && PointerHeld) PointerUp = true;
        PointerHeld = held;
    }

    public void SetKey(Key k, bool held)
    {
        if (held && m_held.Add(k)) m_down.Add(k);
        else if (!held && m_held.Remove(k)) m_up.Add(k);
    }

    public void Type(string text) => m_typed.Append(text);
    public void Type(char c) => m_typed.Append(c);
}
