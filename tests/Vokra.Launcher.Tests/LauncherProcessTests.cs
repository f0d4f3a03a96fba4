using System.Diagnostics;
using Vokra.Harness;

namespace Vokra.Tests.launcher;

/// <summary>The launcher as a program: a headless run exits 0 at the login scene; bad options exit 2 with the reason.</summary>
[Collection(LauncherCollection.Name)]
public class LauncherProcessTests(LauncherHome home)
{
    private static (int Code, string Out, string Err) Launcher(string home, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Workbench.LauncherDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["VOKRA_LAUNCHER_HOME"] = home;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) { p.Kill(true); throw new Xunit.Sdk.XunitException("the launcher did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    [Trait("Category", "Harness")]
    public void AHeadlessRunEntersTheLoginSceneAndExitsZero()
    {
        var (code, stdout, stderr) = Launcher(home.Folder, "--headless", "--timeout", "90");
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("Login screen: 资源版本 ", stdout);
        Assert.Contains("Login scene entered after", stdout);
        Assert.Contains(" is trusted.", stdout);
        Assert.DoesNotContain("Updates are unsigned", stdout + stderr);
    }

    [Fact]
    [Trait("Category", "Harness")]
    public void AHeadlessRunThatCannotReachItsCdnFailsAtTheTimeLimitWithTheReason()
    {
        var (code, stdout, stderr) = Launcher(home.Folder, "--headless", "--cdn", "http://127.0.0.1:9/", "--timeout", "3");
        Assert.True(code == 1, stdout + stderr);
        Assert.Contains("Launch failed: the login scene was not entered within 3 s", stderr);
        Assert.Contains("last update state", stderr);
    }

    [Theory]
    [InlineData("--nope", "unknown option --nope")]
    [InlineData("--timeout", "--timeout needs")]
    public void BadOptionsExitTwoWithTheReason(string arg, string message)
    {
        var (code, _, stderr) = Launcher(home.Folder, arg);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var (code, stdout, _) = Launcher(home.Folder, "--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--cdn", "--package", "--data", "--deployment", "--headless", "--keep-data", "--screenshot" })
            Assert.Contains(option, stdout);
    }
}
