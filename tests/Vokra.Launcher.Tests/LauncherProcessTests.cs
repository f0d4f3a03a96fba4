/*
 * Starts the launcher as a child process and judges it by its exit code and its two output
 * streams. Every test goes through the Launcher helper, which points the child at the shared home.
 * The tests expect 0 for a launch that reaches the login scene and for help, 1 for a failed
 * launch, 2 for bad options and 3 for a data folder already in use.
 */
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
        // Both streams are read while the child runs; if one pipe filled up unread, the child
        // would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Three minutes is above the longest --timeout used here, 90 s, so the launcher's own
        // limit should end a stuck launch first. The kill takes child processes too.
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
        // The figures the update benchmarks read off a launch.
        Assert.Matches(@"Resources ready after \d+ frames \([0-9.]+ s\)\.", stdout);
        Assert.Matches(@"Update downloaded in [0-9.]+ s \(\d+ frames\), committed in [0-9.]+ s\.", stdout);
        Assert.Contains(" is trusted.", stdout);
        Assert.DoesNotContain("Updates are unsigned", stdout + stderr);
    }

    [Fact]
    [Trait("Category", "Harness")]
    public void AHeadlessRunThatCannotReachItsCdnFailsAtTheTimeLimitWithTheReason()
    {
        // Nothing is expected to listen on this port, so the 3 s limit is what ends the run.
        var (code, stdout, stderr) = Launcher(home.Folder, "--headless", "--cdn", "http://127.0.0.1:9/", "--timeout", "3");
        Assert.True(code == 1, stdout + stderr);
        Assert.Contains("Launch failed: the login scene was not entered within 3 s", stderr);
        Assert.Contains("last update state", stderr);
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    private static int ClosedPort() => Loopback.UnusedPort();

    [Fact]
    public void AHeadlessRunWhoseCdnIsDownStartsOnTheInstalledResourcesAfterTheGivenFailures()
    {
        // The limit of 90 s leaves room for three failed reads before the launcher falls back to
        // what is installed.
        var (code, stdout, stderr) = Launcher(home.Folder, "--headless", "--cdn", $"http://127.0.0.1:{ClosedPort()}/", "--offline-after", "3", "--timeout", "90");
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("3 failed CDN reads in a row", stdout + stderr);
        Assert.Contains("start on the installed resources (resource version 1000)", stdout + stderr);
        // The installed resource version 1000 appears as the last part of the displayed version.
        Assert.Contains("Login screen: 资源版本 1.0.0.1000", stdout);
        Assert.Contains("Login scene entered after", stdout);
    }

    [Fact]
    public void ASecondLauncherOnAHeldDataFolderExitsThreeAtOnceWithTheReason()
    {
        using var data = new TempFolder("held-data");
        // This process holds the lock while the child runs. Locals declared with using are
        // disposed in reverse order, so the lock is released before its folder is removed.
        using var held = VOKRA.DataFolderLock.TryTake(data, out var error, out _);
        Assert.True(held is not null, error);
        var (code, stdout, stderr) = Launcher(home.Folder, "--headless", "--data", data, "--timeout", "90");
        Assert.True(code == 3, stdout + stderr);
        Assert.Equal($"Launch failed: the data folder {data} is in use by another launcher (it holds {data}/launcher.lock); only one may use it at a time",
            stderr.Trim());
        Assert.Equal("", stdout.Trim());
        // The lock file is the only entry, which shows that the refused launcher wrote nothing
        // into the folder.
        Assert.Equal(["launcher.lock"], Directory.EnumerateFileSystemEntries(data).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AMalformedDeploymentFileIsOneLineWhateverTheOptions(bool cdn, bool package)
    {
        using var folder = new TempFolder("bad-deployment");
        var deployment = Path.Combine(folder, "deployment.json");
        // The object is never closed. The text is 14 bytes long, so the parser runs out at byte
        // 15, counting from one, which is the position in the expected message.
        File.WriteAllText(deployment, "{ \"CdnUrl\": 5 ");
        Directory.CreateDirectory(Path.Combine(folder, "pkg"));
        // The package folder is made for every row, but only the rows with package set pass it on.
        // It must exist, because a missing --package folder is refused as a bad option.
        File.WriteAllText(Path.Combine(folder, "pkg", "files.txt"), "");
        var args = new List<string> { "--headless", "--deployment", deployment, "--timeout", "5" };
        if (cdn) args.AddRange(["--cdn", $"http://127.0.0.1:{ClosedPort()}/"]);
        if (package) args.AddRange(["--package", Path.Combine(folder, "pkg")]);
        var (code, stdout, stderr) = Launcher(home.Folder, [.. args]);

        Assert.Equal(1, code);
        // Both streams together must hold a single non-empty line, so a stack trace or a second
        // report of the same error fails the test.
        var line = Assert.Single((stdout + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Equal($"Launch failed: deployment settings {deployment}: not valid JSON at line 1, byte 15", line);
    }

    /// <summary>
    /// One unknown option, and one known option that ends the command line without its value.
    /// </summary>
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
        foreach (var option in new[] { "--cdn", "--package", "--data", "--deployment", "--headless", "--keep-data", "--offline-after", "--screenshot" })
            Assert.Contains(option, stdout);
        // The help text also documents the exit code that the held-folder test relies on.
        Assert.Contains("3 the data folder is in use by another launcher", stdout);
    }
}
