using System.ComponentModel;
using System.Diagnostics;

namespace Orvel.Raylib.Tests;

/// <summary>
/// One Xvfb server for the test run, started on the first need and stopped when the test process ends. Xvfb picks a
/// free display number itself and reports it once it accepts clients (-displayfd), so there is no race on the number
/// and no guess about when it is ready.
/// </summary>
internal static class PrivateDisplay
{
    private static readonly Lazy<string> s_name = new(Start);

    public static string Name => s_name.Value;

    private static string Start()
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process server;
        try
        {
            server = Process.Start(psi)!;
        }
        catch (Win32Exception e)
        {
            Assert.Fail($"Xvfb could not be started ({e.Message}): the windowed test needs a display. Install it with: apt-get install xvfb xauth libgl1-mesa-dri");
            throw;
        }
        _ = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        int number = -1;
        if (!line.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(line.Result, out number))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            Assert.Fail("Xvfb did not report a display number.");
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
        };
        return ":" + number;
    }
}
