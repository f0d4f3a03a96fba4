using System.Diagnostics;
using System.Globalization;
using OrvelPack;

namespace Vokra.Harness;

/// <summary>
/// Many clients at once: <c>clients</c> headless launcher processes, each on a fresh data folder, started together
/// against one CDN (the local CDN with the fault harness's fault plan, or nginx serving the same publication). Every
/// client must end on the CDN's version with its data folder equal to the manifest, byte for byte (size and MD5); a
/// client that fell back to the installed resources (an unreadable version.json or files.txt is not fetched again in
/// the same launch) is launched once more. No client waits longer than its time limit.
/// </summary>
public static class LoadHarness
{
    /// <param name="PeakConnections">Most requests the local CDN was answering at one time; for nginx, the most
    /// connections it had open when a request ended.</param>
    /// <param name="Slowest">The slowest client's time, its relaunch included.</param>
    public sealed record Result(string Cdn, int Clients, int Converged, int Relaunched, int Requests, int PeakConnections, TimeSpan Wall,
        TimeSpan Slowest, TimeSpan Median, List<string> Failures)
    {
        public double RequestsPerSecond => Requests / Math.Max(Wall.TotalSeconds, 0.001);

        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture,
                $"{Cdn}: {Converged} of {Clients} clients converged ({Relaunched} relaunched); {Requests} requests, {RequestsPerSecond:0.0} per second, peak {PeakConnections} connections; slowest client {Slowest.TotalSeconds:0.0} s, median {Median.TotalSeconds:0.0} s; wall {Wall.TotalSeconds:0.0} s");
    }

    /// <summary>Against the local CDN with the fault plan of <see cref="FaultHarness"/> (seeded).</summary>
    public static Result RunLocal(Workbench bench, int clients, int seed, TimeSpan perRun)
    {
        int requests = 0;
        using var cdn = new LocalCdn(new LocalCdnOptions
        {
            Root = bench.Content.CdnFolder, Seed = seed, FailRate = 0.10, ResetRate = 0.10, TruncateRate = 0.05, CorruptRate = 0.02,
            StallRate = 0.02, DelayMs = 15, Log = _ => Interlocked.Increment(ref requests),
        });
        cdn.Start();
        var (runs, wall) = RunClients(bench, "load-local", clients, cdn.BaseUrl, perRun);
        cdn.Stop();
        return Summarise(bench, "local CDN (faults)", runs, wall, Volatile.Read(ref requests), cdn.PeakConcurrentRequests);
    }

    /// <summary>Against nginx serving the CDN folder (no faults); null when nginx is not installed.</summary>
    public static Result? RunNginx(Workbench bench, int clients, TimeSpan perRun)
    {
        if (NginxProcess.Executable is null) return null;
        var folder = Path.Combine(bench.Home, "nginx");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        // Each request logged with the connections open when it ended (stub_status's variable), for the peak.
        using var nginx = NginxProcess.Serving(bench.Content.CdnFolder, folder,
            http: "log_format load '$msec $connections_active $status $request_uri';", accessLog: "{folder}/access.log load",
            workerConnections: Math.Max(256, clients * 4), listen: "backlog=1024");
        var (runs, wall) = RunClients(bench, "load-nginx", clients, nginx.BaseUrl, perRun);
        // The connections open at the end of each request served.
        var requests = nginx.AccessLines().Select(l => l.Split(' '))
            .Select(f => f.Length >= 2 && int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0).ToList();
        return Summarise(bench, "nginx", runs, wall, requests.Count, requests.Count == 0 ? 0 : requests.Max());
    }

    private sealed record Client(string Data, LauncherResult Run, bool Relaunched, TimeSpan Time);

    private static (List<Client>, TimeSpan) RunClients(Workbench bench, string name, int clients, string url, TimeSpan perRun)
    {
        var datas = Enumerable.Range(0, clients).Select(i => bench.NewData($"{name}-{i}")).ToList();
        // Every process starts at once: the threads wait on one gate.
        using var gate = new ManualResetEventSlim();
        var results = new Client[clients];
        var threads = datas.Select((data, i) => new Thread(() =>
        {
            gate.Wait();
            var watch = Stopwatch.StartNew();
            var run = bench.RunLauncher(data, url, perRun);
            bool again = false;
            if (run.ReachedLogin && DataCheck.Updated(bench, data).Count > 0 && DataCheck.Consistent(bench, data).Count == 0)
            {
                again = true;
                run = bench.RunLauncher(data, url, perRun);
            }
            results[i] = new Client(data, run, again, watch.Elapsed);
        }) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();
        var wall = Stopwatch.StartNew();
        gate.Set();
        foreach (var t in threads) t.Join();
        return (results.ToList(), wall.Elapsed);
    }

    private static Result Summarise(Workbench bench, string cdn, List<Client> runs, TimeSpan wall, int requests, int peak)
    {
        var failures = new List<string>();
        int converged = 0;
        foreach (var c in runs)
        {
            var problems = new List<string>();
            if (!c.Run.ReachedLogin) problems.Add($"exit {c.Run.ExitCode}{(c.Run.TimedOut ? " (timed out)" : "")}: {c.Run.Tail()}");
            problems.AddRange(DataCheck.Updated(bench, c.Data));
            if (problems.Count == 0)
            {
                converged++;
                Directory.Delete(c.Data, true);
            }
            else failures.Add($"{Path.GetFileName(c.Data)}: " + string.Join("\n  ", problems));
        }
        var times = runs.Select(r => r.Time).Order().ToList();
        return new Result(cdn, runs.Count, converged, runs.Count(r => r.Relaunched), requests, peak, wall, times[^1], times[times.Count / 2], failures);
    }
}
