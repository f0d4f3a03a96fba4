using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvel.Raylib;

/// <summary>
/// Every press and release of the left mouse button (and of a touchpad tap, which arrives as one) in the order the
/// window library delivers them. Raylib keeps only the button's state at the end of its event poll, so a click whose
/// press and release fall between two frames would be lost; here a callback of the window library (GLFW, linked into
/// Raylib's native library) queues each event and then hands it on to Raylib's own callback. Raylib's library does not
/// export the GLFW functions, so they are found through its symbol table, relative to an exported function. Where that
/// is not possible the backend polls the button's state as before, and says so once.
/// </summary>
internal static unsafe class GlfwMouseEdges
{
    private const string SetMouseButtonCallback = "glfwSetMouseButtonCallback";
    private const string GetCurrentContext = "glfwGetCurrentContext";
    private const string Anchor = "InitWindow";

    private static readonly Queue<(bool Down, Vector2 Position)> s_edges = new();
    private static delegate* unmanaged<IntPtr, int, int, int, void> s_previous;
    private static IntPtr s_window;

    public static bool Installed => s_window != IntPtr.Zero;

    /// <summary>Hooks the current window's button callback (after the window is open); false with the reason when it cannot.</summary>
    public static bool Install(out string? reason)
    {
        reason = null;
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) return Fail("the button callback is hooked on Linux only", out reason);
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, Anchor, out var anchor))
                return Fail("Raylib's native library was not found", out reason);
            Dl_info info;
            if (dladdr(anchor, &info) == 0 || info.dli_fname == IntPtr.Zero) return Fail("Raylib's native library file was not found", out reason);
            var path = Marshal.PtrToStringUTF8(info.dli_fname)!;
            var symbols = ElfSymbols.Read(File.ReadAllBytes(path), [Anchor, SetMouseButtonCallback, GetCurrentContext]);
            if (symbols.Count != 3) return Fail($"{Path.GetFileName(path)} has no symbol table with GLFW's functions", out reason);
            long bias = (long)anchor - (long)symbols[Anchor];
            if ((bias & 0xFFF) != 0) return Fail("the symbol table does not match the loaded library", out reason);
            var getContext = (delegate* unmanaged<IntPtr>)(bias + (long)symbols[GetCurrentContext]);
            var setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)
                (bias + (long)symbols[SetMouseButtonCallback]);
            var window = getContext();
            if (window == IntPtr.Zero) return Fail("no window is open", out reason);
            lock (s_edges) s_edges.Clear();
            s_previous = setCallback(window, &OnMouseButton);
            s_window = window;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return Fail(e.Message, out reason);
        }
    }

    /// <summary>Forgets the window (it is closed with Raylib's callbacks).</summary>
    public static void Uninstall()
    {
        s_window = IntPtr.Zero;
        s_previous = null;
        lock (s_edges) s_edges.Clear();
    }

    public static bool TryTake(out bool down, out Vector2 position)
    {
        lock (s_edges)
        {
            if (s_edges.TryDequeue(out var e))
            {
                (down, position) = e;
                return true;
            }
        }
        down = false;
        position = default;
        return false;
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            // GLFW: button 0 is the left one; action 1 press, 0 release. The cursor callbacks before it have moved Raylib's position.
            if (button == 0 && action is 0 or 1)
                lock (s_edges)
                    if (s_edges.Count < 256) s_edges.Enqueue((action == 1, Raylib_cs.Raylib.GetMousePosition()));
        }
        catch
        {
            // Nothing may unwind into the native caller.
        }
        if (s_previous != null) s_previous(window, button, action, mods);
    }

    private static bool Fail(string why, out string? reason)
    {
        reason = why;
        return false;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Dl_info
    {
        public IntPtr dli_fname;
        public IntPtr dli_fbase;
        public IntPtr dli_sname;
        public IntPtr dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, Dl_info* info);
}
