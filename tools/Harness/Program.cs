/*
 * Turns the command line into one harness run and its exit code: 0 when the mode's checks hold, 1
 * when they don't, 2 for bad usage. Options are parsed first, then a Workbench prepares the sample
 * publications under the home folder, and the chosen mode plays against it and prints its report.
 * Each mode returns from inside the try block, so the finally block decides what happens to the
 * home folder whatever the outcome.
 */
using System.Globalization;
using Vokra.Harness;

// The update road's harnesses: `dotnet run --project tools/Harness -- faults|kills|load|corpus [--count N] [--seed S] [--home DIR]`.
if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine("""
        Usage: dotnet run --project tools/Harness -- MODE [--count N] [--seed S] [--home DIR] [--signed]
          faults   the headless launcher updates from a faulty local CDN, once per seed (default 100 seeds from 1)
          kills    the launcher killed at seeded download, commit, confirmation and rollback points, then started again (default 30 points)
          load     --count launchers at once (default 50) against one local CDN with the faults' plan, then against nginx
          soak     the sample game played in-process on the manual clock for --minutes of game time (default 120), an
                   update half-way, sampled every minute; --warmup M (default 10) minutes of each half not fitted;
                   --csv FILE the samples (plot them with tools/Harness/soak-plot.py)
          corpus   the launcher against a CDN serving each files.txt and version.json case of tests/corpus/cases.tsv
          --home   the folder of the publications and data folders (default: a temporary folder, removed afterwards)
          --signed faults: the client takes only publications signed by the embedded CDN's key
          --no-patches  faults, kills: serve the CDN's publication without patches (every changed file downloads whole)
        """);
    // Asking for help succeeds; giving no mode prints the same text but counts as bad usage.
    return args.Length == 0 ? 2 : 0;
}
string mode = args[0];
// Stays null unless given, because the default differs by mode: 100 fault runs, 30 kill points, 50
// load clients.
int? count = null;
int seed = 1;
string? home = null;
// Options are accepted with any mode and ignored where they have no meaning: signed reaches only
// the faults mode, while patches goes to the workbench.
bool signed = false, patches = true;
int minutes = 120, warmup = 10;
string? csv = null;
for (int i = 1; i < args.Length; i++)
{
    // Consumes the following argument by moving i, even when the case guard then rejects it. So
    // "--count abc" reaches the default branch with args[i] being "abc", and the message names the
    // value; a trailing "--count" leaves i alone and is named itself.
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--count" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0: count = n; break;
        case "--seed" when int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s): seed = s; break;
        case "--home" when Next() is { } h: home = h; break;
        case "--signed": signed = true; break;
        case "--no-patches": patches = false; break;
        // Soak gives its first phase minutes / 2, so 2 is the least that leaves each phase a
        // minute to play.
        case "--minutes" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m >= 2: minutes = m; break;
        // Zero is allowed. A phase with fewer than three samples left after the warm-up gets no
        // fit; the defaults keep minutes 11 to 60 and 71 to 120, 50 samples each.
        case "--warmup" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var w): warmup = w; break;
        case "--csv" when Next() is { } c: csv = Path.GetFullPath(c); break;
        default:
            Console.Error.WriteLine($"harness: bad option {args[i]}; --help lists the options.");
            return 2;
    }
}
// Must be read before the next line fills home in, since it decides whether the folder is deleted
// at the end.
bool temporary = home is null;
home ??= Path.Combine(Path.GetTempPath(), "vokra-harness-" + Guid.NewGuid().ToString("N"));
try
{
    var bench = new Workbench(home, patches: patches);
    var perRun = TimeSpan.FromSeconds(120);
    switch (mode)
    {
        case "faults":
        {
            var r = FaultHarness.Run(bench, seed, count ?? 100, perRun, signed);
            Console.WriteLine($"faults{(signed ? " (signed)" : "")}: {r.Passed} of {r.Runs} runs updated ({r.Relaunched} of them on a second launch, after an unreadable version.json or files.txt or a refusal), {r.Kept} kept the installed resources; {r.Requests} requests ({r.PatchReads} of patches, {r.PatchFallbacks} patches fell back to the whole file), {r.Retries} retries; faults "
                + string.Join(", ", r.Faults.Select(f => $"{f.Key.ToString().ToLowerInvariant()} {f.Value}")) + $"; wall {r.Wall.TotalSeconds:0.0} s");
            Console.WriteLine($"refusals: {r.Refusals.Count}");
            foreach (var line in r.Refusals) Console.WriteLine("  " + line);
            foreach (var f in r.Failures) Console.WriteLine(f);
            // A run that kept the installed resources counts as good, just like one that updated.
            return r.Passed + r.Kept == r.Runs ? 0 : 1;
        }
        case "kills":
        {
            var r = KillHarness.Run(bench, count ?? 30, seed, perRun);
            Console.WriteLine($"kills: {r.Converged} of {r.Points} points converged; {r.Kills} kills, {r.Relaunches} relaunches, {r.PatchReads} patch reads; wall {r.Wall.TotalSeconds:0.0} s");
            foreach (var f in r.Failures) Console.WriteLine(f);
            return r.Converged == r.Points ? 0 : 1;
        }
        case "load":
        {
            int clients = count ?? 50;
            var local = LoadHarness.RunLocal(bench, clients, seed, perRun);
            Console.WriteLine(local);
            foreach (var f in local.Failures) Console.WriteLine(f);
            var nginx = LoadHarness.RunNginx(bench, clients, perRun);
            Console.WriteLine(nginx?.ToString() ?? "nginx: not installed, not run");
            foreach (var f in nginx?.Failures ?? []) Console.WriteLine(f);
            // A null nginx result, when it isn't installed, adds no failures, so the local run
            // alone decides.
            return local.Failures.Count == 0 && (nginx?.Failures.Count ?? 0) == 0 ? 0 : 1;
        }
        case "soak":
        {
            // The game runs inside this process, so the variable is set here before the launch;
            // RunLauncher sets it only on its child process.
            Environment.SetEnvironmentVariable("VOKRA_LAUNCHER_HOME", bench.Home);
            var r = Soak.Run(Path.Combine(AppContext.BaseDirectory, "logic", "SlotGame.Logic.dll"), bench.NewData("soak"), minutes, warmup);
            // Written before the verdict, so the samples of a failed play can be examined too.
            if (csv is not null) Soak.WriteCsv(csv, r.Samples);
            Console.WriteLine($"soak: {r.Samples.Count} samples over {minutes} minutes of game time, {r.Spins} spins, {r.PanelRounds} rounds; wall {r.Wall.TotalSeconds:0.0} s");
            foreach (var f in r.Fits) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  phase {f.Phase} {f.Measure}: {f.PerHour:0.###} per hour, {f.Growth:0.##} over the phase (tolerance {f.Tolerance:0.#}) {(f.Ok ? "ok" : "GROWS")}"));
            foreach (var f in r.Failures) Console.WriteLine(f);
            // Fits over tolerance are already among the failures, so this one count covers growth,
            // logged exceptions and a stopped play.
            return r.Failures.Count == 0 ? 0 : 1;
        }
        case "corpus":
        {
            // Null is ruled out here because the Workbench constructor throws when the repository
            // isn't found.
            var folder = CorpusCase.Folder(Vokra.Launcher.Launch.RepoRoot()!);
            var outcomes = CorpusHarness.Run(bench, CorpusCase.ReadTable(folder), folder, perRun);
            foreach (var o in outcomes) Console.WriteLine($"{o.Case.File}: {(o.Problems.Count == 0 ? "ok" : "FAILED\n  " + string.Join("\n  ", o.Problems))}");
            int ok = outcomes.Count(o => o.Problems.Count == 0);
            Console.WriteLine($"corpus: {ok} of {outcomes.Count} CDN cases kept the installed resources with their log line");
            return ok == outcomes.Count ? 0 : 1;
        }
        default:
            Console.Error.WriteLine($"harness: unknown mode {mode}; --help lists the modes.");
            return 2;
    }
}
finally
{
    // A folder named with --home is kept, so a later run can reuse its publications. An
    // IOException while deleting is swallowed so that leftover files don't replace the run's exit
    // code.
    if (temporary)
        try { Directory.Delete(home, true); } catch (IOException) { }
}
