using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using OrvelPack;
using Vokra.Harness;
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary>
/// The update of a client on the previous version with patches against without, whole processes side by side. Each
/// case publishes, with the real pipeline, a previous version (1000, the launcher's package) and a new one (1001)
/// twice: once with the previous version as a patch base ("--previous") and once without. Three nginx processes serve
/// the new one with patches, without, and the package itself (a CDN with nothing newer). One round runs the headless
/// launcher (its own frame pacing) on an empty data folder against each. Bytes downloaded are what nginx served
/// during the launch ($body_bytes_sent of its access log); the update time is the launch's time to its resources
/// ready minus the same launch's against the package's own publication; peak memory (max RSS) and CPU come from
/// <c>/usr/bin/time</c>. Patch apply throughput is measured in this process on the case's own patches and bases.
/// Every process it starts is stopped, also when it fails.
/// Cases: texture (one 256x256 texture of a ~20 MB bundle drawn anew), logic (the game-logic assembly built again
/// with one method body changed), files (1,000 files of 256 MB in all, 10 % of them edited by a few KB).
/// With --limit-rate (nginx's limit_rate per connection, e.g. 2m) the CDN sends no faster than a player's line would.
/// Run: dotnet run -c Release -- delta-update [rounds] [--cases texture,logic,files] [--files 1000] [--megabytes 256] [--limit-rate R]
/// </summary>
internal static class DeltaUpdate
{
    private const int TextureSide = 256;

    private sealed record Publications(string Name, string How, string Package, string Whole, string Patched, List<PatchEntry> Patches, long PatchedTargetBytes);

    private sealed record Launch(double Ready, double Wall, double MaxRssMb, double Cpu, long Served, long AssetServed, int Requests);

    private sealed class Row
    {
        public required Publications Case;
        public List<Launch> Whole = new(), Patched = new(), Idle = new();
        public double ApplyMbPerSecond;
        public double ApplySeconds;
        public long LargestBase;
    }

    public static int Run(string[] args)
    {
        int rounds = 3;
        string[] cases = ["texture", "logic", "files"];
        int files = 1000, megabytes = 256;
        string? limitRate = null;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--cases": cases = args[++i].Split(','); break;
                case "--files": files = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--megabytes": megabytes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--limit-rate": limitRate = args[++i]; break;
                default: rounds = int.Parse(args[i], CultureInfo.InvariantCulture); break;
            }
        }
        if (!File.Exists("/usr/bin/time")) throw new InvalidOperationException("/usr/bin/time is needed for peak memory and CPU (apt-get install time)");
        if (NginxProcess.Executable is null) throw new InvalidOperationException("nginx is needed to count the bytes served (apt-get install nginx-light)");
        var home = Directory.CreateTempSubdirectory("vokra-delta-bench-").FullName;
        Console.CancelKeyPress += (_, _) => Processes.StopAll();
        try
        {
            var bench = new Workbench(home, line => Console.Error.WriteLine("  " + line), patches: false);
            var rows = new List<Row>();
            foreach (var name in cases)
            {
                var pubs = name switch
                {
                    "texture" => TextureCase(bench),
                    "logic" => LogicCase(bench),
                    "files" => FilesCase(bench, files, (long)megabytes << 20),
                    _ => throw new ArgumentException($"unknown case \"{name}\" (texture, logic, files)"),
                };
                var row = new Row { Case = pubs };
                (row.ApplySeconds, row.ApplyMbPerSecond, row.LargestBase) = ApplyThroughput(pubs, bench.Keys);
                var servers = new List<NginxProcess>();
                try
                {
                    var whole = Serve(home, pubs.Whole, name + "-whole", servers, limitRate);
                    var patched = Serve(home, pubs.Patched, name + "-patched", servers, limitRate);
                    var idle = Serve(home, pubs.Package, name + "-idle", servers, limitRate);
                    for (int round = 0; round < rounds; round++)
                    {
                        row.Whole.Add(Launcher(bench, pubs.Package, whole, expectPatches: false));
                        row.Patched.Add(Launcher(bench, pubs.Package, patched, expectPatches: true));
                        row.Idle.Add(Launcher(bench, pubs.Package, idle, expectPatches: false));
                        Console.Error.WriteLine($"  {name} round {round + 1}: whole {row.Whole[^1].Served} bytes, {row.Whole[^1].Ready:0.000} s; " +
                                                $"patched {row.Patched[^1].Served} bytes, {row.Patched[^1].Ready:0.000} s; idle {row.Idle[^1].Ready:0.000} s");
                    }
                }
                finally
                {
                    foreach (var s in servers) Processes.Stop(s.Process);
                    foreach (var s in servers) s.Dispose();
                }
                rows.Add(row);
                foreach (var dir in new[] { pubs.Package, pubs.Whole, pubs.Patched }) Directory.Delete(dir, true);
            }
            Report(rows, rounds, limitRate);
            return 0;
        }
        finally
        {
            Processes.StopAll();
            try { Directory.Delete(home, true); }
            catch (IOException) { }
        }
    }

    // ---- the cases -------------------------------------------------------------------------------------------------

    /// <summary>
    /// A content folder of the sample plus 76 textures of 256x256 (pixels that do not compress, like packed textures)
    /// in one folder under Data/, which the bundle rule makes one bundle of about 20 MB; the new version draws one of
    /// them anew.
    /// </summary>
    private static Publications TextureCase(Workbench bench)
    {
        const int textures = 76;
        var old = SampleContentCopy(bench, "texture-old");
        var atlas = Path.Combine(old, "Data", "Atlas");
        Directory.CreateDirectory(atlas);
        for (int i = 0; i < textures; i++) File.WriteAllBytes(Path.Combine(atlas, $"t{i:000}.png"), NoisePng(TextureSide, 1000 + i));
        var fresh = CopyContent(old, "texture-new");
        File.WriteAllBytes(Path.Combine(fresh, "Data", "Atlas", $"t{textures / 2:000}.png"), NoisePng(TextureSide, 5000));
        return Publish(bench, "(a) texture", $"one 256x256 texture of {textures} in one bundle drawn anew", old, fresh, bench.Content.LogicDll, bench.Content.LogicDll);
    }

    /// <summary>The sample content with the game-logic assembly built twice from its sources, the second time with one method body changed.</summary>
    private static Publications LogicCase(Workbench bench)
    {
        var content = SampleContentCopy(bench, "logic");
        var before = BuildLogic(bench, "logic-a", null);
        var after = BuildLogic(bench, "logic-b", source => source.Replace(
            "Math.Ceiling(Math.Max(0, wait.TotalSeconds))", "Math.Ceiling(Math.Max(0, wait.TotalSeconds - 0.25))", StringComparison.Ordinal));
        return Publish(bench, "(b) logic", "the game logic built again with one method body changed (SlotTexts.Countdown)", content, content, before, after);
    }

    /// <summary>
    /// The sample content plus <paramref name="count"/> files of random bytes, <paramref name="total"/> bytes in all, each in
    /// a folder of its own under Data/ (one bundle each); the new version edits every tenth: 2 KiB replaced at a third of
    /// the file and 1 KiB inserted at two thirds.
    /// </summary>
    private static Publications FilesCase(Workbench bench, int count, long total)
    {
        var old = SampleContentCopy(bench, "files-old");
        int each = (int)(total / count);
        var rng = new Random(7);
        var bytes = new byte[each];
        for (int i = 0; i < count; i++)
        {
            rng.NextBytes(bytes);
            var dir = Path.Combine(old, "Data", "Bench", $"d{i:0000}");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, $"f{i:0000}.bytes"), bytes);
        }
        var fresh = CopyContent(old, "files-new");
        for (int i = 0; i < count; i += 10)
        {
            var path = Path.Combine(fresh, "Data", "Bench", $"d{i:0000}", $"f{i:0000}.bytes");
            File.WriteAllBytes(path, PatchCodecRun.Edit(File.ReadAllBytes(path), 2048, 1024, rng));
        }
        return Publish(bench, "(c) files", $"{count} files of {total >> 20} MiB in all, every tenth with 2 KiB replaced and 1 KiB inserted", old, fresh,
            bench.Content.LogicDll, bench.Content.LogicDll);
    }

    /// <summary>
    /// The previous version (the package), and the new one published once with the package as a patch base and once
    /// without; all signed (format 2 with patches, format 1 without) by the embedded CDN's key, so the package is also a
    /// publication the client takes as "nothing newer".
    /// </summary>
    private static Publications Publish(Workbench bench, string name, string how, string oldContent, string newContent, string oldLogic, string newLogic)
    {
        var slug = name.Split(' ')[1];
        var package = Path.Combine(bench.Home, slug + "-package");
        var whole = Path.Combine(bench.Home, slug + "-whole");
        var patched = Path.Combine(bench.Home, slug + "-patched");
        using var key = Signing.LoadPrivateKey(bench.Content.PrivateKeyFile);
        var watch = Stopwatch.StartNew();
        PublishOne(bench, oldContent, oldLogic, package, Vokra.Launcher.SampleContent.InstalledVersion, key, []);
        PublishOne(bench, newContent, newLogic, whole, Vokra.Launcher.SampleContent.CdnVersion, key, []);
        var result = PublishOne(bench, newContent, newLogic, patched, Vokra.Launcher.SampleContent.CdnVersion, key, [package]);
        Console.Error.WriteLine($"  {name}: published three versions in {watch.Elapsed.TotalSeconds:0.0} s");
        var sizes = result.Records.ToDictionary(r => r.StoredName, r => r.Size, StringComparer.Ordinal);
        var entries = result.Patches.Entries.ToList();
        if (entries.Count == 0) throw new InvalidOperationException($"{name}: the publication with --previous has no patch");
        foreach (var dir in new[] { oldContent, newContent }.Distinct()) Directory.Delete(dir, true);
        return new Publications(name, how, package, whole, patched, entries, entries.Sum(e => sizes[e.TargetStoredName]));
    }

    private static PublishResult PublishOne(Workbench bench, string content, string logic, string output, int version, System.Security.Cryptography.ECDsa? key, IReadOnlyList<string> previous)
    {
        var switches = Path.Combine(bench.Content.RepoRoot, "samples", "version-switches.json");
        var options = new PublishOptions(content, logic, output, version, bench.Keys)
        {
            BuildDir = output + "-build",
            Switches = File.Exists(switches) ? VersionInfo.LoadSwitches(switches) : new VersionInfo(),
            SignKey = key,
            Previous = previous,
        };
        var result = Publisher.Publish(options);
        if (!result.Success) throw new InvalidOperationException($"publishing {output}: " + string.Join("; ", result.Errors));
        Directory.Delete(output + "-build", true);
        return result;
    }

    /// <summary>The sample's content (the framework's, the game's over it), as the sample's installed version is made.</summary>
    private static string SampleContentCopy(Workbench bench, string name)
    {
        var dir = Path.Combine(bench.Home, "content-" + name);
        foreach (var source in new[] { Path.Combine(bench.Content.RepoRoot, "samples", "SampleContent"), Path.Combine(bench.Content.RepoRoot, "samples", "SlotGame", "Content") })
            CopyTree(source, dir);
        return dir;
    }

    private static string CopyContent(string from, string name)
    {
        var dir = Path.Combine(Path.GetDirectoryName(from)!, "content-" + name);
        CopyTree(from, dir);
        return dir;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>An RGBA PNG of random pixels (stored, not deflated much: noise does not compress).</summary>
    private static byte[] NoisePng(int side, int seed)
    {
        var rng = new Random(seed);
        var raw = new byte[side * (side * 4 + 1)];
        rng.NextBytes(raw);
        for (int y = 0; y < side; y++) raw[y * (side * 4 + 1)] = 0;
        var z = new MemoryStream();
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, side);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), side);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, System.IO.Hashing.Crc32.HashToUInt32(typed));
        png.Write(word);
    }

    /// <summary>
    /// The game logic built from the sample's sources by a project of its own (the same settings both times, paths
    /// mapped so the builds differ only by the edit), against the framework assemblies beside this program.
    /// </summary>
    private static string BuildLogic(Workbench bench, string name, Func<string, string>? edit)
    {
        var dir = Path.Combine(bench.Home, name);
        var src = Path.Combine(bench.Content.RepoRoot, "samples", "SlotGame", "Logic");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, file);
            if (rel.StartsWith("bin", StringComparison.Ordinal) || rel.StartsWith("obj", StringComparison.Ordinal)) continue;
            var target = Path.Combine(dir, "src", rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, File.ReadAllText(file));
        }
        if (edit is not null)
        {
            var path = Path.Combine(dir, "src", "Machine", "SlotTexts.cs");
            var text = File.ReadAllText(path);
            var edited = edit(text);
            if (edited == text) throw new InvalidOperationException("the method to change is not in the logic's sources");
            File.WriteAllText(path, edited);
        }
        var framework = AppContext.BaseDirectory;
        File.WriteAllText(Path.Combine(dir, "SlotGame.Logic.csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <TargetFramework>net10.0</TargetFramework>
                <Nullable>enable</Nullable>
                <ImplicitUsings>enable</ImplicitUsings>
                <LangVersion>latest</LangVersion>
                <AssemblyName>SlotGame.Logic</AssemblyName>
                <RootNamespace>SlotGame.Logic</RootNamespace>
                <Version>1.0.0</Version>
                <Deterministic>true</Deterministic>
                <PathMap>{dir}=/logic</PathMap>
                <Configuration>Release</Configuration>
              </PropertyGroup>
              <ItemGroup>
                <Compile Remove="**/*.cs" />
                <Compile Include="src/**/*.cs" />
                <Reference Include="{Path.Combine(framework, "Orvel.dll")}" Private="false" />
                <Reference Include="{Path.Combine(framework, "Vokra.dll")}" Private="false" />
              </ItemGroup>
            </Project>
            """);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (var a in new[] { "build", "-c", "Release", "-nologo", "-v", "q", "-o", Path.Combine(dir, "out") }) psi.ArgumentList.Add(a);
        var p = Processes.Track(Process.Start(psi)!);
        try
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(5))) throw new TimeoutException("the logic build did not end within 5 minutes");
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("the logic build failed:\n" + stdout.Result + stderr.Result);
        }
        finally { Processes.Stop(p); }
        return Path.Combine(dir, "out", "SlotGame.Logic.dll");
    }

    // ---- the figures -------------------------------------------------------------------------------------------------

    /// <summary>Every patch of the case applied to its base in the package, the result to a null stream: seconds and MB/s of result (median of five).</summary>
    private static (double Seconds, double MbPerSecond, long LargestBase) ApplyThroughput(Publications pubs, DeploymentKeys keys)
    {
        var bases = Manifest.Read(Path.Combine(pubs.Package, Manifest.FileName), keys).Records;
        var sizes = Manifest.Read(Path.Combine(pubs.Patched, Manifest.FileName), keys).Records.ToDictionary(r => r.StoredName, r => r.Size, StringComparer.Ordinal);
        var times = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            var watch = Stopwatch.StartNew();
            foreach (var e in pubs.Patches)
            {
                var basePath = Path.Combine(pubs.Package, Publisher.AssetFolder, bases.First(r => r.Checksum == e.BaseMd5).StoredName);
                using var patch = File.OpenRead(Path.Combine(pubs.Patched, Publisher.AssetFolder, e.PatchStoredName));
                PatchCodec.Apply(basePath, patch, sizes[e.TargetStoredName], Stream.Null);
            }
            times.Add(watch.Elapsed.TotalSeconds);
        }
        double median = Median(times);
        return (median, pubs.PatchedTargetBytes / median / 1e6, pubs.Patches.Max(e => bases.First(r => r.Checksum == e.BaseMd5).Size));
    }

    private static void Report(List<Row> rows, int rounds, string? limitRate)
    {
        string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        string M(double v) => v.ToString("0", CultureInfo.InvariantCulture);
        string B(double v) => v >= 1 << 20 ? (v / (1 << 20)).ToString("0.00", CultureInfo.InvariantCulture) + " MiB" : (v / 1024).ToString("0.0", CultureInfo.InvariantCulture) + " KiB";
        string P(double v) => (100 * v).ToString(v < 0.1 ? "0.00" : "0.0", CultureInfo.InvariantCulture) + " %";
        Console.WriteLine($"delta-update: a client on the previous version updating, with patches against without; medians of {rounds} rounds (nginx, loopback{(limitRate is null ? "" : ", limit_rate " + limitRate + " per connection")})");
        Console.WriteLine();
        Console.WriteLine("served: bytes nginx sent during the launch ($body_bytes_sent summed over its access log: version.json, files.txt, files.sig,");
        Console.WriteLine("patches.txt and every file or patch); files or patches: those of them under Asset/; patch share: the patches' bytes against their new files' bytes; update time: the launch's time");
        Console.WriteLine("to its resources ready minus the same launch's against a CDN with nothing newer; RSS: max RSS of the launcher process.");
        Console.WriteLine();
        foreach (var r in rows) Console.WriteLine($"{r.Case.Name}: {r.Case.How}.");
        Console.WriteLine();
        Console.WriteLine("| case | road | requests | served | files or patches | served vs whole | patch share | update time | ready | launch wall | RSS | CPU |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            double idle = Median(r.Idle.Select(l => l.Ready).ToList());
            double wholeServed = Median(r.Whole.Select(l => (double)l.Served).ToList());
            foreach (var (road, launches) in new[] { ("whole files", r.Whole), ("patches", r.Patched) })
            {
                double served = Median(launches.Select(l => (double)l.Served).ToList());
                string share = road == "patches" ? P((double)r.Case.Patches.Sum(e => e.PatchSize) / r.Case.PatchedTargetBytes) : "";
                Console.WriteLine($"| {r.Case.Name} | {road} | {Median(launches.Select(l => (double)l.Requests).ToList())} | {B(served)} | {B(Median(launches.Select(l => (double)l.AssetServed).ToList()))} | {P(served / wholeServed)} | {share} "
                                  + $"| {F(Median(launches.Select(l => l.Ready - idle).ToList()))} | {F(Median(launches.Select(l => l.Ready).ToList()))} | {F(Median(launches.Select(l => l.Wall).ToList()))} "
                                  + $"| {M(Median(launches.Select(l => l.MaxRssMb).ToList()))} | {F(Median(launches.Select(l => l.Cpu).ToList()))} |");
            }
            Console.WriteLine($"| {r.Case.Name} | nothing newer | {Median(r.Idle.Select(l => (double)l.Requests).ToList())} | {B(Median(r.Idle.Select(l => (double)l.Served).ToList()))} | | | | | {F(idle)} "
                              + $"| {F(Median(r.Idle.Select(l => l.Wall).ToList()))} | {M(Median(r.Idle.Select(l => l.MaxRssMb).ToList()))} | {F(Median(r.Idle.Select(l => l.Cpu).ToList()))} |");
        }
        Console.WriteLine();
        Console.WriteLine("patch apply (in this process, each patch to its base file, the result to a null stream; median of five):");
        Console.WriteLine();
        Console.WriteLine("| case | patches | patch bytes | result bytes | largest base | apply time | throughput (MB/s of result) |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            Console.WriteLine($"| {r.Case.Name} | {r.Case.Patches.Count} | {B(r.Case.Patches.Sum(e => e.PatchSize))} | {B(r.Case.PatchedTargetBytes)} | {B(r.LargestBase)} | {F(r.ApplySeconds)} s | {M(r.ApplyMbPerSecond)} |");
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    // ---- the processes ---------------------------------------------------------------------------------------------

    /// <summary>
    /// nginx serving <paramref name="root"/>, logging each request's status, body bytes sent and path; with
    /// <paramref name="limitRate"/> each connection sent at most that fast (nginx's limit_rate, e.g. "2m" bytes a second).
    /// </summary>
    private static NginxProcess Serve(string home, string root, string name, List<NginxProcess> servers, string? limitRate)
    {
        var http = "log_format sent '$status $body_bytes_sent $uri';" + (limitRate is null ? "" : $"\n  limit_rate {limitRate};");
        var nginx = NginxProcess.Serving(root, Path.Combine(home, "nginx-" + name), http: http, accessLog: "{folder}/access.log sent");
        Processes.Track(nginx.Process);
        servers.Add(nginx);
        return nginx;
    }

    private static Launch Launcher(Workbench bench, string package, NginxProcess cdn, bool expectPatches)
    {
        Processes.SyncDisks();
        int before = cdn.AccessLines().Length;
        var data = bench.NewData("client");
        string[] args = [Workbench.LauncherDll, "--headless", "--data", data, "--package", package, "--cdn", cdn.BaseUrl,
            "--deployment", bench.SignedDeployment, "--timeout", "600"];
        var run = Processes.Timed("dotnet", args, new Dictionary<string, string> { ["VOKRA_LAUNCHER_HOME"] = bench.Home });
        if (!run.Out.Contains("Login scene entered", StringComparison.Ordinal)) throw new InvalidOperationException("the launcher did not reach the login scene:\n" + Processes.Tail(run.Out));
        if (run.Out.Contains("could not be used", StringComparison.Ordinal)) throw new InvalidOperationException("a patch fell back to the whole file:\n" + Processes.Tail(run.Out));
        var ready = Regex.Match(run.Out, @"Resources ready after \d+ frames \(([0-9.]+) s\)");
        if (!ready.Success) throw new InvalidOperationException("the launcher did not report its resources ready:\n" + Processes.Tail(run.Out));
        // nginx writes a request's line when it is done with it; the launcher has read every response by now.
        long served = 0, assetServed = 0, patchServed = 0;
        var lines = cdn.AccessLines().Skip(before).ToList();
        foreach (var line in lines)
        {
            var f = line.Split(' ', 3);
            // A 404 is a file the client may look for without needing it (patches.txt of a publication without patches).
            if (f[0] is not ("200" or "206" or "304" or "404")) throw new InvalidOperationException($"nginx answered {line}");
            long bytes = long.Parse(f[1], CultureInfo.InvariantCulture);
            served += bytes;
            if (f[2].StartsWith("/" + Publisher.AssetFolder + "/", StringComparison.Ordinal)) assetServed += bytes;
            if (f[2].Contains("/patches/", StringComparison.Ordinal)) patchServed += bytes;
        }
        if (expectPatches && patchServed == 0) throw new InvalidOperationException("the launcher took no patch:\n" + Processes.Tail(run.Out));
        if (!expectPatches && patchServed != 0) throw new InvalidOperationException("the launcher took a patch from a publication without patches");
        Directory.Delete(data, true);
        return new Launch(double.Parse(ready.Groups[1].Value, CultureInfo.InvariantCulture), run.Wall, run.MaxRssMb, run.Cpu, served, assetServed, lines.Count);
    }
}
