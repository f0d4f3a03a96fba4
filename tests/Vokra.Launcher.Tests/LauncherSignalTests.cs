using System.Diagnostics;
using System.Runtime.InteropServices;
using Vokra.Launcher;

namespace Vokra.Tests.launcher;

/// <summary>
/// Quit signals end a launcher process as a window close does (exit 128 + the signal, no data folder left), and a
/// launcher removes the data folders that killed launchers left behind.
/// </summary>
[Collection(LauncherCollection.Name)]
[Trait("Category", "Harness")]
public class LauncherSignalTests(LauncherHome home)
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr signal(int sig, IntPtr handler);

    /// <summary>
    /// A shell starts background jobs with SIGINT and SIGQUIT ignored, and a child inherits that (as it should: the
    /// launcher then ignores them too). So that the test sees the launcher's own handling, a signal this process was
    /// started ignoring is set back to its default before the launcher is started.
    /// </summary>
    private static void UnignoreForChildren(int sig)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line is null || !ulong.TryParse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, null, out var ignored)) return;
        if ((ignored & (1UL << (sig - 1))) != 0) signal(sig, IntPtr.Zero);
    }

    /// <summary>A headless launcher on its own temporary folder whose CDN never answers, so its frame loop keeps running.</summary>
    private sealed class Running : IDisposable
    {
        public readonly Process Process;
        public readonly System.Text.StringBuilder Out = new(), Err = new();

        public Running(string home, string tmp, double timeout = 120)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Vokra.Harness.Workbench.LauncherDll);
            foreach (var a in new[] { "--headless", "--cdn", "http://127.0.0.1:9/", "--timeout", timeout.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            psi.Environment["VOKRA_LAUNCHER_HOME"] = home;
            psi.Environment["TMPDIR"] = tmp;
            psi.Environment["DOTNET_EnableDiagnostics"] = "0";
            Process = Process.Start(psi)!;
            Process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (Out) Out.AppendLine(e.Data); };
            Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (Err) Err.AppendLine(e.Data); };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public string Text
        {
            get { lock (Out) lock (Err) return Out + "\n" + Err; }
        }

        /// <summary>Waits until the update controller has put the manifest into the data folder: the frame loop runs.</summary>
        public string WaitForDataFolder(string tmp)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromMinutes(2))
            {
                foreach (var folder in Directory.GetDirectories(tmp, TempDataFolders.Prefix + "*"))
                    if (Directory.Exists(Path.Combine(folder, "data"))
                        && Directory.EnumerateFiles(Path.Combine(folder, "data"), "files.txt", SearchOption.AllDirectories).Any()) return folder;
                Assert.False(Process.HasExited, "the launcher ended early: " + Text);
                Thread.Sleep(20);
            }
            throw new Xunit.Sdk.XunitException("the launcher did not start its frame loop: " + Text);
        }

        public int WaitForExit()
        {
            if (!Process.WaitForExit(TimeSpan.FromSeconds(60))) throw new Xunit.Sdk.XunitException("the launcher did not exit: " + Text);
            Process.WaitForExit();
            return Process.ExitCode;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(true);
            Process.Dispose();
        }
    }

    [Theory]
    [InlineData(2, 130, "SIGINT")]
    [InlineData(15, 143, "SIGTERM")]
    [InlineData(1, 129, "SIGHUP")]
    public void AQuitSignalEndsTheFrameLoopRunsTheQuitCallbacksAndRemovesTheDataFolder(int signal, int exitCode, string name)
    {
        using var tmp = new TempFolder("signal-tmp");
        UnignoreForChildren(signal);
        using var run = new Running(home.Folder, tmp);
        var folder = run.WaitForDataFolder(tmp);
        Assert.Equal(0, kill(run.Process.Id, signal));
        Assert.Equal(exitCode, run.WaitForExit());
        Assert.Contains($"{name} received: quitting.", run.Text);
        Assert.Contains($"Stopped by {name}: the frame loop ended and the quit callbacks ran.", run.Text);
        Assert.False(Directory.Exists(folder), run.Text);
        Assert.Empty(Directory.GetDirectories(tmp, TempDataFolders.Prefix + "*"));
    }

    [Fact]
    public void ALauncherRemovesTheDataFolderOfAKilledOne()
    {
        using var tmp = new TempFolder("killed-tmp");
        string left;
        using (var killed = new Running(home.Folder, tmp))
        {
            left = killed.WaitForDataFolder(tmp);
            Assert.Equal(0, kill(killed.Process.Id, 9));
            killed.WaitForExit();
        }
        Assert.True(Directory.Exists(left));

        using var next = new Running(home.Folder, tmp, timeout: 1);
        Assert.Equal(1, next.WaitForExit());
        Assert.Contains($"Removed the data folder {left} of a launcher that is no longer running", next.Text);
        Assert.Empty(Directory.GetDirectories(tmp, TempDataFolders.Prefix + "*"));
    }

    [Fact]
    public void AFolderIsStaleOnlyWhenItsOwnerHasEnded()
    {
        using var tmp = new TempFolder("owners");
        var mine = TempDataFolders.Create(tmp);
        using var self = Process.GetCurrentProcess();
        // The same process id with another start time: the id was reused by a later process.
        var reused = Path.Combine(tmp, $"{TempDataFolders.Prefix}{self.Id}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(reused);
        File.WriteAllText(Path.Combine(reused, TempDataFolders.OwnerFile), TempDataFolders.OwnerText(self.Id, TempDataFolders.StartTicks(self) - TimeSpan.TicksPerHour));
        // A folder being made (no owner file yet) by a running process, and a folder of another program.
        var making = Path.Combine(tmp, $"{TempDataFolders.Prefix}{self.Id}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(making);
        var other = Path.Combine(tmp, $"{TempDataFolders.Prefix}notours");
        Directory.CreateDirectory(other);

        Assert.Equal(1, TempDataFolders.RemoveStale(tmp));
        Assert.False(Directory.Exists(reused));
        Assert.True(Directory.Exists(mine));
        Assert.True(Directory.Exists(making));
        Assert.True(Directory.Exists(other));
        Directory.Delete(tmp, true);
    }
}
