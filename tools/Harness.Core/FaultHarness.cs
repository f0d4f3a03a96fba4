using System.Diagnostics;
using System.Text.RegularExpressions;
using OrvelPack;

namespace Vokra.Harness;

/// <summary>
/// The update from a faulty CDN, once per seed: 10% HTTP 500, 10% dropped connections, 5% truncated bodies, 2%
/// corrupted bytes, 2% stalls, a delay on every answer. Each run must enter the login scene on the CDN's version with
/// the data folder equal to the manifest, or (<see cref="Result.Kept"/>) on the installed resources, whole, when the
/// update was refused. Signed, the client takes only the publication signed by the embedded CDN's key.
/// </summary>
public static partial class FaultHarness
{
    /// <param name="Relaunched">Runs whose first launch fell back to the installed resources (an unreadable
    /// version.json or files.txt is not fetched again, a refused publication is not checked again) and that completed
    /// the update on a second launch.</param>
    /// <param name="Kept">Runs that ended on the installed resources, whole, because the update was refused.</param>
    /// <param name="Refusals">Each refusal (or abandoned update) with its seed and log line.</param>
    /// <param name="PatchReads">Requests for patch files (see <see cref="Workbench.PatchedCdnFolder"/>).</param>
    /// <param name="PatchFallbacks">Records downloaded whole after their patch failed (the client's log lines).</param>
    public sealed record Result(int Runs, int Passed, int Kept, int Relaunched, Dictionary<FaultKind, int> Faults, int Requests, int Retries, TimeSpan Wall,
        List<string> Failures, List<string> Refusals, int PatchReads = 0, int PatchFallbacks = 0);

    public static Result Run(Workbench bench, int firstSeed, int seeds, TimeSpan perRun, bool signed = false)
    {
        var deployment = signed ? bench.SignedDeployment : null;
        var refusals = new List<string>();
        int kept = 0;
        var faults = Enum.GetValues<FaultKind>().Where(k => k != FaultKind.None).ToDictionary(k => k, _ => 0);
        var failures = new List<string>();
        int passed = 0, relaunched = 0, requests = 0, retries = 0, patchReads = 0, patchFallbacks = 0;
        var wall = Stopwatch.StartNew();
        for (int seed = firstSeed; seed < firstSeed + seeds; seed++)
        {
            var lines = new List<string>();
            using var cdn = new LocalCdn(new LocalCdnOptions
            {
                Root = bench.CdnFolder, Seed = seed, FailRate = 0.10, ResetRate = 0.10, TruncateRate = 0.05, CorruptRate = 0.02,
                StallRate = 0.02, DelayMs = 15, Log = l => { lock (lines) lines.Add(l); },
            });
            cdn.Start();
            var data = bench.NewData($"faults-{seed}");
            var run = bench.RunLauncher(data, cdn.BaseUrl, perRun, deployment: deployment);
            var problems = new List<string>();
            patchFallbacks += FallBacks(run.Out + "\n" + run.Err);
            foreach (var line in Refused(run.Out + "\n" + run.Err)) refusals.Add($"seed {seed}: {line}");
            if (run.ReachedLogin && FellBack(run.Out + run.Err) && DataCheck.Consistent(bench, data).Count == 0)
            {
                relaunched++;
                run = bench.RunLauncher(data, cdn.BaseUrl, perRun, deployment: deployment);
                patchFallbacks += FallBacks(run.Out + "\n" + run.Err);
                foreach (var line in Refused(run.Out + "\n" + run.Err)) refusals.Add($"seed {seed} (second launch): {line}");
            }
            cdn.Stop();
            bool onInstalled = run.ReachedLogin && run.Out.Contains($"资源版本 1.0.0.{Vokra.Launcher.SampleContent.InstalledVersion}", StringComparison.Ordinal)
                               && Refused(run.Out + "\n" + run.Err).Any() && DataCheck.Installed(bench, data).Count == 0;
            if (onInstalled)
            {
                kept++;
                Directory.Delete(data, true);
                bench.Log($"seed {seed}: kept the installed resources in {run.Elapsed.TotalSeconds:0.0} s");
                continue;
            }
            if (!run.ReachedLogin) problems.Add($"exit {run.ExitCode}{(run.TimedOut ? " (timed out)" : "")}: {run.Tail()}");
            else if (!run.Out.Contains($"资源版本 1.0.0.{Vokra.Launcher.SampleContent.CdnVersion}", StringComparison.Ordinal)) problems.Add("the login screen shows another version: " + run.Tail());
            problems.AddRange(DataCheck.Updated(bench, data));
            int runFaults = 0;
            foreach (var l in lines)
                if (FaultText().Match(l) is { Success: true } m && Enum.TryParse<FaultKind>(m.Groups[1].Value.Replace("-", ""), true, out var k)) { faults[k]++; runFaults++; }
            var paths = lines.Select(l => l.Split(' ')[1]).ToList();
            requests += paths.Count;
            patchReads += paths.Count(p => p.StartsWith("/" + Publisher.AssetFolder + "/" + VOKRA.PatchIndex.Folder + "/", StringComparison.Ordinal));
            retries += paths.Count - paths.Distinct(StringComparer.Ordinal).Count();
            if (problems.Count == 0)
            {
                passed++;
                Directory.Delete(data, true);
            }
            else failures.Add($"seed {seed}: " + string.Join("\n  ", problems) + "\n  CDN: " + string.Join("\n       ", lines));
            bench.Log($"seed {seed}: {(problems.Count == 0 ? "ok" : "FAILED")} in {run.Elapsed.TotalSeconds:0.0} s, {lines.Count} requests, {runFaults} faults");
        }
        return new Result(seeds, passed, kept, relaunched, faults, requests, retries, wall.Elapsed, failures, refusals, patchReads, patchFallbacks);
    }

    /// <summary>Whether the launch started on the installed resources because the CDN's version.json or files.txt
    /// came unreadable or its publication was refused; none is fetched again in the same launch.</summary>
    private static bool FellBack(string output) =>
        output.Contains("version.json could not be read", StringComparison.Ordinal)
        || output.Contains("The CDN's files.txt is refused as a whole", StringComparison.Ordinal)
        || output.Contains("Update refused: ", StringComparison.Ordinal);

    /// <summary>The lines of a launch that refused or gave up the update.</summary>
    private static IEnumerable<string> Refused(string output) =>
        output.Split('\n').Where(l => l.Contains("Update refused: ", StringComparison.Ordinal) || l.Contains("Update abandoned: ", StringComparison.Ordinal)
                                       || l.Contains("is refused as a whole", StringComparison.Ordinal)).Select(l => l.Trim()).Distinct();

    private static int FallBacks(string output) =>
        output.Split('\n').Count(l => l.Contains("the whole file is downloaded instead", StringComparison.Ordinal));

    [GeneratedRegex(@"\[fault: ([a-z-]+)\]")]
    private static partial Regex FaultText();
}
