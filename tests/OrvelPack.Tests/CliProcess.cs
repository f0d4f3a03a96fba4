using System.Diagnostics;

namespace OrvelPack.Tests;

/// <summary>The command-line tool (tools/OrvelPack.Cli, built into cli/ beside the tests) run as its own process.</summary>
public static class CliProcess
{
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "cli", "OrvelPack.Cli.dll");

    /// <summary>Runs the tool with <paramref name="args"/>, writes what it printed to the writers, and returns its exit status.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(true);
            throw new Xunit.Sdk.XunitException($"orvelpack {string.Join(' ', args)} did not exit");
        }
        output.Write(stdout.Result);
        error.Write(stderr.Result);
        return p.ExitCode;
    }
}
