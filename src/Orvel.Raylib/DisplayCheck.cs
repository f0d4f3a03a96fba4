using System.Runtime.InteropServices;

namespace Orvel.Raylib;

/// <summary>
/// Checks that a window can be opened before Raylib tries: on Linux its window layer crashes the process when the
/// X display cannot be reached, instead of reporting it.
/// </summary>
internal static class DisplayCheck
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Null when a window can be opened, else why not. On success the check's own connection stays open in
    /// <paramref name="held"/> until <see cref="Release"/>: closed at once, it could leave a bare X server without
    /// clients, and such a server resets itself and refuses the window's connection while it does.
    /// </summary>
    public static string? Problem(out IntPtr held)
    {
        held = IntPtr.Zero;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "No display: DISPLAY is not set.";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"The display '{name}' cannot be opened.";
            held = d;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "The X11 client library (libX11.so.6) is missing.";
        }
    }

    /// <summary>Closes the connection kept by <see cref="Problem"/>, once the window holds its own.</summary>
    public static void Release(ref IntPtr held)
    {
        if (held == IntPtr.Zero) return;
        XCloseDisplay(held);
        held = IntPtr.Zero;
    }
}
