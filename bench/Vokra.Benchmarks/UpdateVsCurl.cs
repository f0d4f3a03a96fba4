/*
 * Measures how long the launcher takes to update a data folder, with curl fetching the same
 * addresses as the yardstick, and prints one table row per server and file count. Run builds a
 * publication for each file count, works out which paths an update would read, starts two servers
 * per row and then calls Round repeatedly. Round fills the lists of a Row from process figures and
 * from lines the launcher prints, so the wording of that output is part of the contract here.
 * Report reduces the lists to medians at the end. Progress goes to standard error and the table to
 * standard output. Servers are registered with Processes, which lets one StopAll end them whatever
 * the outcome.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using OrvelPack;
using Vokra.Harness;
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary>
/// The launcher's update against curl, whole processes side by side. For each server (nginx with a configuration of
/// its own, and the pipeline's local CDN, "serve", each in a process of its own on a free loopback port) and each
/// file count, the CDN serves the sample publication plus that many random files (256 MiB in all by default). One
/// round runs: the headless launcher (its own frame pacing) updating an empty data folder; the launcher again on the
/// updated folder, with nothing to download; and <c>curl --parallel --parallel-max 8</c> on the very addresses the
/// update reads. The download phase is the first launch's wall time minus the second's. Peak memory (max RSS) and CPU
/// come from <c>/usr/bin/time</c>. Every process it starts is stopped, also when it fails.
/// Run: dotnet run -c Release -- update-vs-curl [rounds] [--files 100,1000,5000] [--megabytes 256] [--servers nginx,localcdn]
/// </summary>
internal static class UpdateVsCurl
{
    /// <summary>
    /// Each round that completes appends one value to each list, so index i means the same round in
    /// all of them; the memory difference in Report pairs entries by that index. Times are in
    /// seconds and the Rss lists in MB.
    /// </summary>
    private sealed class Row
    {
        public required string Server;
        public required int Files;
        public List<double> Curl = new(), Update = new(), Idle = new(), Phase = new(), WallPhase = new(), UpdateRss = new(), IdleRss = new(), CurlRss = new();
        public List<double> UpdateCpu = new(), IdleCpu = new(), CurlCpu = new(), Fetch = new(), Commit = new(), FetchFrames = new();
        /// <summary>
        /// An entry of -1 means the launcher's output held no frame count.
        /// </summary>
        public List<int> Frames = new(), IdleFrames = new();
    }

    /// <summary>
    /// A flag takes the argument after it as its value, and any other argument is read as the
    /// number of rounds, so unknown text fails in int.Parse. With "update-vs-curl 5 --files
    /// 100,1000" the rounds become 5 and the counts 100 and 1000, while size and servers keep their
    /// defaults.
    /// </summary>
    public static int Run(string[] args)
    {
        int rounds = 3;
        int[] counts = [100, 1000, 5000];
        int megabytes = 256;
        string[] servers = ["nginx", "localcdn"];
        // Starts at 1 because args[0] is the name of the command itself.
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--files": counts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--megabytes": megabytes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--servers": servers = args[++i].Split(','); break;
                default: rounds = int.Parse(args[i], CultureInfo.InvariantCulture); break;
            }
        }
        // Checked before the temporary folder is made, so a machine without the tool fails at once
        // and leaves nothing to clean up.
        if (!File.Exists("/usr/bin/time")) throw new InvalidOperationException("/usr/bin/time is needed for peak memory and CPU (apt-get install time)");
        var home = Directory.CreateTempSubdirectory("vokra-update-bench-").FullName;
        // Stopped whatever ends the run: a failure, an exception or Ctrl+C.
        Console.CancelKeyPress += (_, _) => Processes.StopAll();
        try
        {
            var bench = new Workbench(home, line => Console.Error.WriteLine("  " + line));
            var rows = new List<Row>();
            foreach (var files in counts)
            {
                // One publication serves all servers of this file count, so they are compared on
                // identical bytes. The cast to long comes before the multiplication because 2048
                // MiB is already 2^31 bytes, one more than an int can hold.
                var cdn = Publication(bench, files, (long)megabytes * 1024 * 1024);
                var paths = Fetched(bench, cdn);
                foreach (var server in servers)
                {
                    var row = new Row { Server = server, Files = files };
                    // Only the exact name "nginx" selects nginx; any other name gets the local
                    // CDN. Both servers start outside the inner try, so if the second one fails to
                    // start, the first is ended by StopAll in the outer finally.
                    var (process, baseUrl) = server == "nginx" ? StartNginx(home, cdn, "nginx") : StartLocalCdn(cdn);
                    // The same first launch with nothing to download: a CDN that publishes what the package holds.
                    var (sameProcess, sameUrl) = server == "nginx" ? StartNginx(home, bench.Content.PackageFolder, "nginx-same") : StartLocalCdn(bench.Content.PackageFolder);
                    try
                    {
                        for (int round = 0; round < rounds; round++) Round(bench, row, baseUrl, sameUrl, paths, home);
                    }
                    finally
                    {
                        // Both servers end before the next pair starts and before their
                        // publication folder is deleted.
                        Processes.Stop(process);
                        Processes.Stop(sameProcess);
                    }
                    rows.Add(row);
                    Console.Error.WriteLine($"  {server} {files}: curl {Median(row.Curl):0.000} s, download phase {Median(row.Phase):0.000} s");
                }
                // Removed before the next count, so that only one generated publication takes up
                // disk space at a time, and so that a count given twice finds no old files in its
                // folder.
                Directory.Delete(cdn, true);
            }
            Report(rows, rounds, megabytes);
            return 0;
        }
        finally
        {
            Processes.StopAll();
            // Comes after StopAll, since a live process could still hold or write files in here. A
            // leftover temporary folder is tolerated: an IOException thrown from this finally
            // would replace the error that ended the run.
            try { Directory.Delete(home, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs three launches and one curl, strictly one after another so that they don't compete for
    /// disk or processor. The first launch updates, the second reuses its data folder to prove that
    /// the update held, and the third is a first launch against the package's own content. That
    /// third one is the idle figure subtracted from the first.
    /// </summary>
    private static void Round(Workbench bench, Row row, string baseUrl, string sameUrl, List<string> paths, string home)
    {
        // Pending writes are flushed before each measured process, so that it doesn't pay for what
        // the previous step left in the disk cache. On Windows this call does nothing.
        Processes.SyncDisks();
        var data = bench.NewData("client");
        var update = Launcher(bench, data, baseUrl);
        Processes.SyncDisks();
        // Only the output of this launch is used, as a check; its time and memory are not
        // recorded.
        var again = Launcher(bench, data, baseUrl);
        if (again.Out.Contains("触发热更", StringComparison.Ordinal)) throw new InvalidOperationException("the second launch downloaded again");
        Processes.SyncDisks();
        var idle = Launcher(bench, bench.NewData("client"), sameUrl);
        // A download here would put transfer time into the idle baseline and make the phase look
        // shorter than it is, so the run stops instead.
        if (idle.Out.Contains("触发热更", StringComparison.Ordinal)) throw new InvalidOperationException("the launch against the package's own publication downloaded");
        Processes.SyncDisks();
        var curl = Curl(baseUrl, paths, Path.Combine(home, "curl"));
        row.Update.Add(update.Wall);
        row.Idle.Add(idle.Wall);
        // The launches differ in the download and the commit, and in the length of the loading bar that follows
        // (it starts at a random 30-50 %): the phase is taken up to the resources being ready, where that bar starts.
        row.Phase.Add(ReadyTime(update.Out) - ReadyTime(idle.Out));
        row.WallPhase.Add(update.Wall - idle.Wall);
        row.Curl.Add(curl.Wall);
        row.UpdateRss.Add(update.MaxRssMb);
        row.IdleRss.Add(idle.MaxRssMb);
        row.CurlRss.Add(curl.MaxRssMb);
        row.UpdateCpu.Add(update.Cpu);
        row.IdleCpu.Add(idle.Cpu);
        row.CurlCpu.Add(curl.Cpu);
        row.Frames.Add(FramesToLogin(update.Out));
        row.IdleFrames.Add(FramesToLogin(idle.Out));
        // The groups are fetch seconds, fetch frames and commit seconds: "Update downloaded in
        // 1.250 s (75 frames), committed in 0.300 s" gives 1.25, 75 and 0.3. The pattern has to
        // change together with the launcher's message.
        var fetch = System.Text.RegularExpressions.Regex.Match(update.Out, @"Update downloaded in ([0-9.]+) s \((\d+) frames\), committed in ([0-9.]+) s");
        // Some lists have already grown by one at this point, but the exception ends the whole
        // run, so Report never sees lists of unequal length.
        if (!fetch.Success) throw new InvalidOperationException("the launcher did not report its download:\n" + Processes.Tail(update.Out));
        row.Fetch.Add(double.Parse(fetch.Groups[1].Value, CultureInfo.InvariantCulture));
        row.FetchFrames.Add(double.Parse(fetch.Groups[2].Value, CultureInfo.InvariantCulture));
        row.Commit.Add(double.Parse(fetch.Groups[3].Value, CultureInfo.InvariantCulture));
        Console.Error.WriteLine($"  {row.Server} {row.Files}: update {update.Wall:0.000} s, idle {idle.Wall:0.000} s, curl {curl.Wall:0.000} s");
    }

    /// <summary>
    /// Takes the seconds in the brackets, not the frame count: "Resources ready after 120 frames
    /// (2.345 s)" gives 2.345. A missing line throws, because the download phase can't be computed
    /// without it.
    /// </summary>
    private static double ReadyTime(string output)
    {
        var ready = System.Text.RegularExpressions.Regex.Match(output, @"Resources ready after \d+ frames \(([0-9.]+) s\)");
        if (!ready.Success) throw new InvalidOperationException("the launcher did not report its resources ready:\n" + Processes.Tail(output));
        return double.Parse(ready.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns -1 when the text is missing, where ReadyTime throws: the frame count is only shown
    /// in the table and no other figure is derived from it.
    /// </summary>
    private static int FramesToLogin(string output)
    {
        var frames = System.Text.RegularExpressions.Regex.Match(output, @"after (\d+) frames");
        return frames.Success ? int.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
    }

    private static void Report(List<Row> rows, int rounds, int megabytes)
    {
        string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        string M(double v) => v.ToString("0", CultureInfo.InvariantCulture);
        Console.WriteLine($"update-vs-curl: {megabytes} MiB in all per publication, medians of {rounds} rounds; times in seconds, memory as max RSS in MB");
        Console.WriteLine();
        Console.WriteLine("download phase: the first launch's time to its resources ready (the game's initialisation begun) minus the same first launch's");
        Console.WriteLine("against a CDN with nothing newer (it includes the plan, the commit and its sync to disk); wall phase: the same for the whole processes,");
        Console.WriteLine("which also differ by the loading bar that follows (it starts at a random 30-50 % and fills a step a frame);");
        Console.WriteLine("fetch: the launcher's own time from its first progress to every file staged; commit: from there to the update in force.");
        Console.WriteLine();
        // The cells written in the loop follow this order, so a new column needs a change here, in
        // the separator line and in the row.
        Console.WriteLine("| server | files | curl | download phase | ratio | wall phase | fetch | ratio | fetch frames | commit | launch | idle launch | frames to login (idle) | RSS update | RSS idle | above idle | CPU update | CPU idle | CPU curl |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            double curl = Median(r.Curl), phase = Median(r.Phase);
            double fetch = Median(r.Fetch);
            // Both ratios divide one median by another; they are not medians of per-round ratios.
            // A phase of 3.000 s against a curl time of 2.000 s prints as 1.50x.
            Console.WriteLine($"| {r.Server} | {r.Files} | {F(curl)} | {F(phase)} | {(phase / curl).ToString("0.00", CultureInfo.InvariantCulture)}x | {F(Median(r.WallPhase))} | {F(fetch)} | {(fetch / curl).ToString("0.00", CultureInfo.InvariantCulture)}x | {Median(r.FetchFrames)} | {F(Median(r.Commit))} | {F(Median(r.Update))} | {F(Median(r.Idle))} | {Median(r.Frames.Select(f => (double)f).ToList())} ({Median(r.IdleFrames.Select(f => (double)f).ToList())}) "
                              + $"| {M(Median(r.UpdateRss))} | {M(Median(r.IdleRss))} | {M(Median(r.UpdateRss.Zip(r.IdleRss, (u, i) => u - i).ToList()))} "
                              + $"| {F(Median(r.UpdateCpu))} | {F(Median(r.IdleCpu))} | {F(Median(r.CurlCpu))} |");
        }
    }

    /// <summary>
    /// Sorts a copy, which leaves the caller's list in round order. An even count averages the
    /// middle two, so 1, 2, 3, 10 gives 2.5; an empty list, as after zero rounds, gives NaN rather
    /// than an exception.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    // ---- the publication -----------------------------------------------------------------------------------------

    /// <summary>The sample CDN publication plus <paramref name="files"/> random files of <paramref name="total"/> bytes in all.</summary>
    private static string Publication(Workbench bench, int files, long total)
    {
        var dir = Path.Combine(bench.Home, $"cdn-{files}");
        foreach (var file in Directory.EnumerateFiles(bench.Content.CdnFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(bench.Content.CdnFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copies without overwriting, so a file already present in the target folder makes
            // this throw.
            File.Copy(file, target);
        }
        // Its records change, so the signature of the sample's would no longer hold.
        File.Delete(Path.Combine(dir, PublicationSignature.FileName));
        // A new list, so the records added below don't end up in the workbench's own and carry
        // over to the next file count.
        var records = new List<ManifestRecord>(bench.Published);
        // Integer division drops the remainder: 256 MiB over 100 files is 2,684,354 bytes each, 56
        // bytes short of the total.
        long each = total / files;
        var buffer = new byte[64 * 1024];
        Directory.CreateDirectory(Path.Combine(dir, Publisher.AssetFolder, "bench"));
        for (int i = 0; i < files; i++)
        {
            var stored = $"bench/f{i:00000}.bin";
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using (var stream = File.Create(Path.Combine(dir, Publisher.AssetFolder, stored)))
            {
                // Writes in blocks of at most 64 KiB and hashes each block as it goes, so memory
                // use stays flat and no file is read back. A file of 150,000 bytes takes blocks of
                // 65,536, 65,536 and 18,928.
                for (long left = each; left > 0;)
                {
                    int n = (int)Math.Min(buffer.Length, left);
                    RandomNumberGenerator.Fill(buffer.AsSpan(0, n));
                    stream.Write(buffer, 0, n);
                    md5.AppendData(buffer, 0, n);
                    left -= n;
                }
            }
            records.Add(new ManifestRecord(stored, $"bench_f{i:00000}.bin", Convert.ToHexStringLower(md5.GetHashAndReset()), each));
        }
        // Needs the complete record list, and has to come before the version file is tied to this
        // manifest. Fetched reads it back with the same keys.
        Manifest.Write(Path.Combine(dir, Manifest.FileName), records, bench.Keys);
        // version.json names the files.txt it goes with.
        VersionInfo.TieToManifest(dir);
        return dir;
    }

    /// <summary>The paths the update reads: version.json, files.txt and every file the installed package lacks.</summary>
    private static List<string> Fetched(Workbench bench, string cdn)
    {
        var installed = bench.Installed.ToDictionary(r => r.StoredName, r => r.Checksum, StringComparer.Ordinal);
        var published = Manifest.Read(Path.Combine(cdn, Manifest.FileName), bench.Keys).Records;
        var paths = new List<string> { "version.json", "files.txt" };
        // A path is listed when its stored name is not installed or is installed with another
        // checksum; a file that matches in both is left out, so curl fetches no more than the
        // update needs.
        foreach (var r in published)
            if (!installed.TryGetValue(r.StoredName, out var sum) || sum != r.Checksum)
                paths.Add(Publisher.AssetFolder + "/" + StoredNameRule.UrlPath(r.StoredName));
        return paths;
    }

    // ---- the processes ---------------------------------------------------------------------------------------------

    private static Figures Launcher(Workbench bench, string data, string baseUrl)
    {
        string[] args = [Workbench.LauncherDll, "--headless", "--data", data, "--package", bench.Content.PackageFolder, "--cdn", baseUrl,
            "--deployment", bench.Deployment, "--timeout", "600"];
        var run = Processes.Timed("dotnet", args, new Dictionary<string, string> { ["VOKRA_LAUNCHER_HOME"] = bench.Home });
        // Success is judged by the output, because Timed doesn't throw on a failing exit code but
        // only appends it to the text.
        if (!run.Out.Contains("Login scene entered", StringComparison.Ordinal)) throw new InvalidOperationException("the launcher did not reach the login scene:\n" + Processes.Tail(run.Out));
        return run;
    }

    private static Figures Curl(string baseUrl, List<string> paths, string outDir)
    {
        // Clears the previous round's files, so curl creates its files anew each time, as an
        // update into a new data folder does. The config file lies beside this folder, not in it.
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        Directory.CreateDirectory(outDir);
        var config = outDir + ".cfg";
        // The address keeps its escapes while the file name is decoded: "a%20b" is requested as
        // such and saved as "a b". The path is appended directly, so baseUrl has to end with a
        // slash.
        File.WriteAllLines(config, paths.SelectMany(p => new[] { $"url = \"{baseUrl}{p}\"", $"output = \"{outDir}/{Uri.UnescapeDataString(p)}\"" }));
        // The -f option turns an HTTP error into a failing exit code, which Timed appends as "curl
        // exit N" and the next line looks for. Without it an error page would count as a finished
        // download.
        var run = Processes.Timed("curl", ["--parallel", "--parallel-max", "8", "--create-dirs", "-s", "--no-progress-meter", "-f", "-K", config], null);
        if (run.Out.Contains("curl exit ", StringComparison.Ordinal)) throw new InvalidOperationException("curl failed:\n" + Processes.Tail(run.Out));
        return run;
    }

    /// <summary>
    /// The two nginx instances of a row run at the same time, so each gets a work folder of its own
    /// through workName.
    /// </summary>
    private static (Process, string) StartNginx(string home, string root, string workName)
    {
        var nginx = NginxProcess.Serving(root, Path.Combine(home, workName), http: "tcp_nopush on;", accessLog: "off", workerConnections: 1024);
        return (Processes.Track(nginx.Process), nginx.BaseUrl);
    }

    private static (Process, string) StartLocalCdn(string root)
    {
        var pack = Path.Combine(AppContext.BaseDirectory, "cli", "OrvelPack.Cli.dll");
        int port = LoopbackPort.Free();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { pack, "serve", root, "--port", port.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        var process = Processes.Track(Process.Start(psi)!);
        // The output is read and dropped. Both streams are redirected, and if nobody read them, a
        // full pipe would block the server in the middle of a measurement.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        WaitForPort(process, port, () => "");
        return (process, $"http://127.0.0.1:{port}/");
    }

    /// <summary>
    /// Tries the port every 20 ms until it accepts. It gives up when the process has exited, which
    /// no waiting would mend, or after 20 seconds; why is called only then, to complete the error
    /// message.
    /// </summary>
    private static void WaitForPort(Process process, int port, Func<string> why)
    {
        var watch = Stopwatch.StartNew();
        while (!LoopbackPort.Accepts(port))
        {
            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(20)) throw new InvalidOperationException("the server did not start: " + why());
            Thread.Sleep(20);
        }
    }
}
