using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Orvel;
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary>
/// The update road against curl, side by side in one run: a CDN publication of many files served by a local CDN in a
/// process of its own (the pipeline's "serve"), fetched by <c>curl --parallel --parallel-max 8</c> and by the update
/// controller into an empty data folder. Reports wall times and the launcher's peak memory above its idle figure.
/// Run: dotnet run -c Release -- update-vs-curl [files] [megabytes] [rounds]
/// </summary>
internal static class UpdateVsCurl
{
    /// <summary>A controller without a window that records its entry into "Init".</summary>
    private sealed class BenchController : CVersionManager
    {
        public bool Entered;
        protected override void ShowUpdateWindow() => CheckExtractResource();
        protected override void EnterInitScene() => Entered = true;
    }

    public static int Run(string[] args)
    {
        int files = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
        int megabytes = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 256;
        int rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 3;
        BenchKeys.Apply();
        var root = Directory.CreateTempSubdirectory("vokra-update-bench-").FullName.Replace('\\', '/');
        Process? server = null;
        try
        {
            var cdnDir = root + "/cdn";
            var urls = Publish(cdnDir, files, (long)megabytes * 1024 * 1024);
            int port = FreePort();
            server = StartServer(cdnDir, port);
            var baseUrl = $"http://127.0.0.1:{port}/";

            // The idle launcher: one launch that finds nothing newer on the CDN, then idle frames.
            long idle = 0;
            var me = Process.GetCurrentProcess();
            Update(baseUrl, root + "/idle", upToDate: true, whileAlive: engine =>
            {
                for (int i = 0; i < 60; i++) engine.RunFrame();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                me.Refresh();
                idle = me.WorkingSet64;
            });
            var curlTimes = new List<double>();
            var updateTimes = new List<double>();
            long peak = 0;
            for (int round = 0; round < rounds; round++)
            {
                // Each measured run starts with nothing of the other's left to write back.
                SyncDisks();
                curlTimes.Add(Curl(baseUrl, urls, root + "/curl"));
                SyncDisks();
                var (seconds, roundPeak) = Update(baseUrl, root + "/client");
                updateTimes.Add(seconds);
                peak = Math.Max(peak, roundPeak);
            }
            me.Refresh();
            peak = Math.Max(peak, me.PeakWorkingSet64);
            double curl = Median(curlTimes), update = Median(updateTimes);
            Console.WriteLine($"files: {files}, bytes: {(long)megabytes * 1024 * 1024}, rounds: {rounds}");
            Console.WriteLine($"curl --parallel --parallel-max 8: median {curl:0.000} s  [{string.Join(", ", curlTimes.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)))}]");
            Console.WriteLine($"update road (8 in flight):        median {update:0.000} s  [{string.Join(", ", updateTimes.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)))}]");
            Console.WriteLine($"ratio update / curl: {update / curl:0.00}");
            Console.WriteLine($"launcher memory: idle {idle / 1048576.0:0.0} MB, peak during updates {peak / 1048576.0:0.0} MB, above idle {(peak - idle) / 1048576.0:0.0} MB");
            return 0;
        }
        finally
        {
            // The local CDN runs until it is stopped.
            if (server is { HasExited: false }) server.Kill(entireProcessTree: true);
            server?.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void SyncDisks()
    {
        if (OperatingSystem.IsWindows()) return;
        using var sync = Process.Start(new ProcessStartInfo("sync") { UseShellExecute = false });
        sync?.WaitForExit();
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Writes the publication (random files, enciphered manifest, version.json) and returns the file addresses' paths.</summary>
    private static List<string> Publish(string dir, int files, long total)
    {
        var paths = new List<string>();
        var lines = new List<string>();
        long each = total / files;
        var buffer = new byte[64 * 1024];
        for (int i = 0; i < files; i++)
        {
            var stored = $"UISpine/bench/f{i:0000}.orvel3d";
            var path = dir + "/Asset/" + stored;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
            using (var stream = File.Create(path))
            {
                for (long left = each; left > 0;)
                {
                    int n = (int)Math.Min(buffer.Length, left);
                    RandomNumberGenerator.Fill(buffer.AsSpan(0, n));
                    stream.Write(buffer, 0, n);
                    md5.AppendData(buffer, 0, n);
                    left -= n;
                }
                lines.Add(CommonTools.EncryptDES($"{stored}|{stored}|{Convert.ToHexStringLower(md5.GetHashAndReset())}|{each}"));
            }
            paths.Add("Asset/" + stored);
        }
        File.WriteAllText(dir + "/files.txt", string.Join('\n', lines));
        File.WriteAllText(dir + "/version.json", """{ "resVer": 1001 }""");
        return paths;
    }

    private static Process StartServer(string dir, int port)
    {
        var pack = Path.Combine(AppContext.BaseDirectory, "cli", "OrvelPack.Cli.dll");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { pack, "serve", dir, "--port", port.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (!Accepts(port))
        {
            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(20)) throw new InvalidOperationException("the local CDN did not start");
            Thread.Sleep(50);
        }
        return process;
    }

    private static double Curl(string baseUrl, List<string> paths, string outDir)
    {
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        Directory.CreateDirectory(outDir);
        var config = outDir + "/../curl.cfg";
        File.WriteAllLines(config, paths.SelectMany(p => new[] { $"url = \"{baseUrl}{p}\"", $"output = \"{outDir}/{p}\"" }));
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in new[] { "--parallel", "--parallel-max", "8", "--create-dirs", "-s", "--no-progress-meter", "-f", "-K", config }) start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        var seconds = watch.Elapsed.TotalSeconds;
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
        return seconds;
    }

    /// <summary>One launch of the controller into an empty data folder; (wall seconds, peak working set sampled).</summary>
    private static (double, long) Update(string baseUrl, string clientRoot, bool upToDate = false, Action<Engine>? whileAlive = null)
    {
        if (Directory.Exists(clientRoot)) Directory.Delete(clientRoot, true);
        Directory.CreateDirectory(clientRoot + "/pkg");
        File.WriteAllText(clientRoot + "/pkg/files.txt", "");
        var json = $$"""{ "CdnUrl": "{{baseUrl}}", "CdnFallbackUrl": "{{baseUrl}}", "PackKey": "Bk3$mQ9x", "TextCipherIV": "0F1E2D3C4B5A6978", "EncryptKey": "173" }""";
        if (!DeploymentSettings.TryParse(json, "bench", out var settings, out var error)) throw new InvalidOperationException(error);
        AppConst.Apply(settings);
        ResetFramework();
        // As the launcher runs: the real clock, background work on the thread pool.
        using var engine = new Engine(new RealClock());
        engine.Log.WriteToConsole = false;
        engine.Platform.DataRoot = clientRoot + "/data";
        engine.Platform.PackageFolder = clientRoot + "/pkg";
        if (upToDate) ResVersionFile.Write(Util.DataPath, engine.Platform.Version, 1001);
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        var ctrl = new SceneObject("Launcher").AddComponent<BenchController>();
        var marks = new List<string>();
        ctrl.OnVersionProgressEvent += e =>
        {
            if (e.state != EVersionState.ResUpdating || e.curPro == 0) marks.Add($"{e.state} {watch.Elapsed.TotalSeconds:0.000}");
        };
        long peak = 0;
        var self = Process.GetCurrentProcess();
        while (!ctrl.Entered)
        {
            engine.RunFrame();
            if ((engine.TimeState.FrameCount & 63) == 0)
            {
                self.Refresh();
                peak = Math.Max(peak, self.WorkingSet64);
            }
            Thread.Sleep(0);
            if (watch.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the update did not finish");
        }
        var seconds = watch.Elapsed.TotalSeconds;
        whileAlive?.Invoke(engine);
        if (!upToDate) Console.WriteLine($"  update: {seconds:0.000} s, {(GC.GetTotalAllocatedBytes(precise: true) - allocated) / 1048576.0:0.0} MB allocated; {string.Join(", ", marks)}");
        self.Refresh();
        return (seconds, Math.Max(peak, self.WorkingSet64));
    }

    private static void ResetFramework()
    {
        CoreEntry.ResetStatics();
        LogMgr.ResetStatics();
        ClientSetting.ResetInstances();
        SingletonResets.ResetAll();
        LoaderPool.ResetInstance();
        BundleLoaderCtrl.ResetInstance();
        LoadedBundleCtrl.ResetInstance();
        LoadModule.ResetInstance();
        CVersionManager.ResetStatics();
        WinUpdate.ResetStatics();
        FileLookupSources.Reset();
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
