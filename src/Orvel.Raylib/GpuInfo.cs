using System.Runtime.InteropServices;

namespace Orvel.Raylib;

/// <summary>Reads the name of the graphics device from the current OpenGL context.</summary>
internal static unsafe class GpuInfo
{
    private const uint GL_RENDERER = 0x1F01;

    /// <summary>The renderer string, or null when it cannot be read.</summary>
    public static string? RendererName()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle)) return null;
        if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) return null;
        var getString = (delegate* unmanaged<uint, byte*>)fn;
        byte* s = getString(GL_RENDERER);
        return s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
    }
}
