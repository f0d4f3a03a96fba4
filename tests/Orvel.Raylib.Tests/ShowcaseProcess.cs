using System.ComponentModel;
using System.Diagnostics;

namespace Orvel.Raylib.Tests;

/// <summary>Runs the built showcase (copied to showcase/ beside the tests) in a window: on the display when there is one, else on a private Xvfb server.</summary>
internal static class ShowcaseProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "showcase", "UiShowcase.dll");
        Assert.True(File.Exists(dll), $"The showcase was not built beside the tests: {dll}");
        var psi = new ProcessStartInfo("dotnet");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            psi.Environment["DISPLAY"] = PrivateDisplay.Name;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = AppContext.BaseDirectory;
        // A machine without a sound card still opens a real audio device this way (ALSA's null output), so the
        // backend's sound path runs too; where a sound server exists it is used instead.
        psi.Environment["ALSA_CONFIG_PATH"] = NullAlsaConfig();
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("The showcase did not finish within 120 seconds.");
            }
            p.WaitForExit();
            return new Result(p.ExitCode, output.Result, errors.Result);
        }
        catch (Win32Exception e)
        {
            Assert.Fail($"Could not start '{psi.FileName}': {e.Message}");
            throw;
        }
    }

    private static string NullAlsaConfig()
    {
        var path = Path.Combine(Path.GetTempPath(), "orvel-alsa-null.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return path;
    }
}
