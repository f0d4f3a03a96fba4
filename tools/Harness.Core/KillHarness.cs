using System.Diagnostics;
using OrvelPack;
using Vokra.Launcher;
using VOKRA;

namespace Vokra.Harness;

/// <summary>
/// The launcher killed (SIGKILL) at seeded points spread over the download (by bytes downloaded), the commit and the
/// confirmation of the new set (by step), and the rollback of a publication that fails when it runs (by step), then
/// started again. After every kill the data folder must be a consistent set, and the next launch must enter the login
/// scene: on the CDN's version for the good publication, on the installed one for the failing publication, which a
/// further launch must not install again. At the end the data folder must hold that set exactly.
/// </summary>
public static class KillHarness
{
    /// <param name="PatchReads">Requests for patch files over all launches (see <see cref="Workbench.PatchedCdnFolder"/>).</param>
    public sealed record Result(int Points, int Converged, int Kills, int Relaunches, TimeSpan Wall, List<string> Failures, int PatchReads = 0);

    /// <summary>A point, and whether the CDN serves the publication that fails when it runs (for the rollback's steps).</summary>
    public sealed record Point(string StopAt, bool Failing)
    {
        public override string ToString() => Failing ? StopAt + ", failing publication" : StopAt;
    }

    /// <summary>The steps of the good publication's road (commit and confirmation) and of the failing one's (rollback), in order.</summary>
    public static List<Point> Steps(Workbench bench)
    {
        var moves = bench.Published.Count(r => !bench.Installed.Any(i => i.StoredName == r.StoredName));
        var steps = new List<Point>
        {
            new($"commit:{UpdateCommitStep.KeepLastGood}:0", false),
            new($"commit:{UpdateCommitStep.MarkPending}:0", false),
        };
        for (int i = 0; i < moves; i++) steps.Add(new($"commit:{UpdateCommitStep.MoveFile}:{i}", false));
        foreach (var s in new[] { UpdateCommitStep.WriteManifest, UpdateCommitStep.WriteVersion, UpdateCommitStep.RemoveUnnamed, UpdateCommitStep.ClearStaging,
                     UpdateCommitStep.Confirm, UpdateCommitStep.DropLastGood })
            steps.Add(new($"commit:{s}:0", false));
        foreach (var s in new[] { UpdateCommitStep.RememberBad, UpdateCommitStep.RestoreFiles, UpdateCommitStep.RestoreVersion, UpdateCommitStep.RestoreManifest,
                     UpdateCommitStep.TakeOutAdded, UpdateCommitStep.DropLastGood })
            steps.Add(new($"commit:{s}:0", true));
        return steps;
    }

    /// <summary>
    /// The points: every step once when the count allows (the rest bytes points drawn from the seed, spread among
    /// them); a smaller count alternates steps from the start of the list with bytes points.
    /// </summary>
    public static List<Point> Points(Workbench bench, int count, int seed)
    {
        var steps = Steps(bench);
        int bytePoints = count > steps.Count ? count - steps.Count : count / 2;
        var rng = new Random(seed);
        var points = new List<Point>();
        int nextStep = 0, nextBytes = 0;
        for (int i = 0; i < count; i++)
        {
            // Bytes points go at evenly spread places.
            bool bytes = nextBytes < bytePoints && (long)(nextBytes + 1) * count <= (long)(i + 1) * bytePoints;
            if (bytes || nextStep >= steps.Count)
            {
                points.Add(new($"bytes:{rng.NextInt64(0, Math.Max(1, bench.UpdateBytes))}", false));
                nextBytes++;
            }
            else points.Add(steps[nextStep++]);
        }
        return points;
    }

    public static Result Run(Workbench bench, int count, int seed, TimeSpan perRun)
    {
        var failures = new List<string>();
        int converged = 0, kills = 0, relaunches = 0, patchReads = 0;
        var patchPath = "/" + Publisher.AssetFolder + "/" + PatchIndex.Folder + "/";
        var wall = Stopwatch.StartNew();
        var points = Points(bench, count, seed);
        for (int i = 0; i < points.Count; i++)
        {
            var point = points[i];
            var publication = point.Failing ? bench.FailingCdnFolder : bench.CdnFolder;
            using var cdn = new LocalCdn(new LocalCdnOptions
            {
                Root = publication, DelayMs = 40,
                Log = l => { if (l.Split(' ')[1].StartsWith(patchPath, StringComparison.Ordinal)) Interlocked.Increment(ref patchReads); },
            });
            cdn.Start();
            var data = bench.NewData($"kills-{i}");
            var problems = new List<string>();
            var first = bench.RunLauncher(data, cdn.BaseUrl, perRun, new Dictionary<string, string> { [StopPoint.Variable] = point.StopAt });
            if (first.ExitCode == LauncherResult.Killed) kills++;
            else problems.Add($"the launch stopped at {point.StopAt} was not killed (exit {first.ExitCode}): {first.Tail()}");
            problems.AddRange(DataCheck.Consistent(bench, data, publication).Select(f => "after the kill: " + f));

            // The next launch starts: on the new set, or on the last-known-good one when the publication fails.
            int expected = point.Failing ? SampleContent.InstalledVersion : SampleContent.CdnVersion;
            var next = bench.RunLauncher(data, cdn.BaseUrl, perRun);
            relaunches++;
            if (!next.ReachedLogin) problems.Add("the launch after the kill did not reach the login scene: " + next.Tail());
            else if (!next.Out.Contains($"资源版本 1.0.0.{expected}", StringComparison.Ordinal)) problems.Add($"the launch after the kill does not show version {expected}: " + next.Tail());
            if (point.Failing)
            {
                // The failing publication is remembered (a login bundle that fails is remembered once it failed on two
                // launches): within two further launches, one refuses it without fetching it; each starts on the installed set.
                bool refused = false;
                for (int k = 0; k < 2 && !refused; k++)
                {
                    var again = bench.RunLauncher(data, cdn.BaseUrl, perRun);
                    relaunches++;
                    if (!again.ReachedLogin || !again.Out.Contains($"资源版本 1.0.0.{expected}", StringComparison.Ordinal)) problems.Add("a further launch did not start on the installed set: " + again.Tail());
                    refused = (again.Out + again.Err).Contains("failed on this device before", StringComparison.Ordinal);
                    if (k == 1 && !refused) problems.Add("two further launches did not refuse the failing publication: " + again.Tail());
                }
                problems.AddRange(DataCheck.Installed(bench, data));
            }
            else problems.AddRange(DataCheck.Updated(bench, data));
            if (problems.Count == 0)
            {
                converged++;
                Directory.Delete(data, true);
            }
            else failures.Add($"point {i} ({point}): " + string.Join("\n  ", problems));
            bench.Log($"point {i} ({point}): {(problems.Count == 0 ? "converged" : "FAILED")}");
        }
        return new Result(points.Count, converged, kills, relaunches, wall.Elapsed, failures, patchReads);
    }
}
