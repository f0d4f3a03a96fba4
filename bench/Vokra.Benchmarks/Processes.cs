using System.Diagnostics;
using System.Globalization;

namespace Vokra.Benchmarks;

/// <summary>A program's run under /usr/bin/time: wall time by the stopwatch, max RSS in MB, user+system CPU seconds, and its output.</summary>
internal sealed record Figures(double Wall, double MaxRssMb, double Cpu, string Out);

/// <summary>The processes a whole-process benchmark starts: timed, tracked, and every one stopped whatever ends the run.</summary>
internal static class Processes
{
    private static readonly List<Process> s_started = new();

    /// <summary>Runs a program under /usr/bin/time: wall time by the stopwatch, max RSS and user+system CPU by time.</summary>
    public static Figures Timed(string program, string[] args, Dictionary<string, string>? environment)
    {
        var psi = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-f", "TIME %M %U %S", program }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment.Remove(Vokra.Launcher.StopPoint.Variable);
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        var watch = Stopwatch.StartNew();
        var p = Track(Process.Start(psi)!);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            if (!p.WaitForExit(TimeSpan.FromMinutes(10))) throw new TimeoutException($"{program} did not end within 10 minutes");
            var wall = watch.Elapsed.TotalSeconds;
            var err = stderr.Result;
            var line = err.Split('\n').LastOrDefault(l => l.StartsWith("TIME ", StringComparison.Ordinal)) ?? throw new InvalidOperationException("no figures from /usr/bin/time:\n" + Tail(err));
            var f = line.Split(' ');
            double rss = double.Parse(f[1], CultureInfo.InvariantCulture) / 1024;
            double cpu = double.Parse(f[2], CultureInfo.InvariantCulture) + double.Parse(f[3], CultureInfo.InvariantCulture);
            var output = stdout.Result + "\n" + err + (p.ExitCode != 0 ? $"\n{program} exit {p.ExitCode}" : "");
            return new Figures(wall, rss, cpu, output);
        }
        finally { Stop(p); }
    }

    public static Process Track(Process p)
    {
        lock (s_started) s_started.Add(p);
        return p;
    }

    /// <summary>Stops a process this run started, with everything it started, and lets go of it.</summary>
    public static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
        lock (s_started) s_started.Remove(p);
        p.Dispose();
    }

    public static void StopAll()
    {
        Process[] left;
        lock (s_started) left = s_started.ToArray();
        foreach (var p in left) Stop(p);
    }

    public static void SyncDisks()
    {
        if (OperatingSystem.IsWindows()) return;
        using var sync = Process.Start(new ProcessStartInfo("sync") { UseShellExecute = false });
        sync?.WaitForExit();
    }

    public static string Tail(string text) => string.Join('\n', text.Split('\n').TakeLast(15));
}
