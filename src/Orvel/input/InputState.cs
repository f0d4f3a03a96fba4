using System.Numerics;

namespace Orvel;

/// <summary>
/// The input of the current frame. A backend fills it in <see cref="IFrameHooks.BeginFrame"/>; tests set it directly.
/// The pointer (mouse, or touch 0) is in render-resolution pixels, origin top-left.
/// <para>Presses and releases are kept in the order they happened (<see cref="PointerEdges"/>, <see cref="GetKeyDownCount"/>):
/// a press and release within one frame is one click, two of them are two.</para>
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> m_held = new();
    private readonly HashSet<Key> m_down = new();
    private readonly HashSet<Key> m_up = new();
    private readonly Dictionary<Key, int> m_downCounts = new();
    private readonly List<PointerEdge> m_pointerEdges = new();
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
    /// <summary>How often the key went down this frame (auto-repeats of a held key included).</summary>
    public int GetKeyDownCount(Key k) => m_downCounts.GetValueOrDefault(k);

    /// <summary>This frame's pointer presses and releases, in order, with where each happened.</summary>
    public IReadOnlyList<PointerEdge> PointerEdges => m_pointerEdges;
    public bool Shift => m_held.Contains(Key.LeftShift) || m_held.Contains(Key.RightShift);
    public bool Control => m_held.Contains(Key.LeftControl) || m_held.Contains(Key.RightControl);

    /// <summary>Clears the one-frame facts (down/up edges, typed text, scroll); call at the start of each frame before feeding input.</summary>
    public void BeginFrame()
    {
        m_down.Clear();
        m_up.Clear();
        m_downCounts.Clear();
        m_pointerEdges.Clear();
        m_typed.Clear();
        PointerDown = PointerUp = false;
        ScrollDelta = Vector2.Zero;
    }

    /// <summary>The button's state now; a change is a press or release at <see cref="PointerPosition"/>.</summary>
    public void SetPointerButton(bool held)
    {
        if (held) PressPointer(PointerPosition);
        else ReleasePointer(PointerPosition);
    }

    /// <summary>A press at <paramref name="position"/> (ignored while the button is held).</summary>
    public void PressPointer(Vector2 position)
    {
        if (PointerHeld) return;
        PointerHeld = PointerDown = true;
        m_pointerEdges.Add(new PointerEdge(true, position));
    }

    /// <summary>A release at <paramref name="position"/> (ignored while the button is up).</summary>
    public void ReleasePointer(Vector2 position)
    {
        if (!PointerHeld) return;
        PointerHeld = false;
        PointerUp = true;
        m_pointerEdges.Add(new PointerEdge(false, position));
    }

    /// <summary>The key's state now; a change is a press or release.</summary>
    public void SetKey(Key k, bool held)
    {
        if (held) PressKey(k);
        else ReleaseKey(k);
    }

    /// <summary>A press (ignored while the key is held; see <see cref="RepeatKey"/>).</summary>
    public void PressKey(Key k)
    {
        if (!m_held.Add(k)) return;
        m_down.Add(k);
        m_downCounts[k] = GetKeyDownCount(k) + 1;
    }

    public void ReleaseKey(Key k)
    {
        if (m_held.Remove(k)) m_up.Add(k);
    }

    /// <summary>An auto-repeat of a held key: another key-down without a release.</summary>
    public void RepeatKey(Key k)
    {
        if (!m_held.Contains(k)) return;
        m_down.Add(k);
        m_downCounts[k] = GetKeyDownCount(k) + 1;
    }

    public void Type(string text) => m_typed.Append(text);
    public void Type(char c) => m_typed.Append(c);
}
