using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvel.Raylib;

/// <summary>
/// Keeps the ALSA library from printing its configuration errors to standard error while the audio device is probed
/// (on machines without a sound card it writes dozens of lines). The audio layer reports the outcome itself.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* fmt) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: nothing to quieten.
        }
    }
}
