using System.Diagnostics;
using OrvelPack;
using Vokra.Launcher;
using VOKRA;

namespace Vokra.Harness;

/// <summary>
/// The launcher killed (SIGKILL) at seeded points spread over the download (by bytes downloaded) and the commit (by
/// commit step), then started again until it enters the login scene. After every kill the data folder must be a
/// consistent set; at the end it must equal the CDN's manifest.
/// </summary>
public static class KillHarness
{
    public sealed record Result(int Points, int Converged, int Kills, int Relaunches, TimeSpan Wall, List<string> Failures);

    /// <summary>The points: the first ones walk every commit step in order, the rest alternate bytes and steps drawn from the seed.</summary>
    public static List<string> Points(Workbench bench, int count, int seed)
    {
        var moves = bench.Published.Count(r => !bench.Installed.Any(i => i.StoredName == r.StoredName));
        var steps = new List<string>();
        for (int i = 0; i < moves; i++) steps.Add($"commit:{UpdateCommitStep.MoveFile}:{i}");
        foreach (var s in new[] { UpdateCommitStep.WriteManifest, UpdateCommitStep.WriteVersion, UpdateCommitStep.RemoveUnnamed, UpdateCommitStep.ClearStaging })
            steps.Add($"commit:{s}:0");
        var rng = new Random(seed);
        var points = new List<string>();
        for (int i = 0; i < count; i++)
            points.Add(i % 2 == 1 ? $"bytes:{rng.NextInt64(0, Math.Max(1, bench.UpdateBytes))}" : steps[(i / 2) % steps.Count]);
        return points;
    }

    public static Result Run(Workbench bench, int count, int seed, TimeSpan perRun)
    {
        var failures = new List<string>();
        int converged = 0, kills = 0, relaunches = 0;
        var wall = Stopwatch.StartNew();
        var points = Points(bench, count, seed);
        for (int i = 0; i < points.Count; i++)
        {
            var point = points[i];
            using var cdn = new LocalCdn(new LocalCdnOptions { Root = bench.Content.CdnFolder, DelayMs = 40 });
            cdn.Start();
            var data = bench.NewData($"kills-{i}");
            var problems = new List<string>();
            var first = bench.RunLauncher(data, cdn.BaseUrl, perRun, new Dictionary<string, string> { [StopPoint.Variable] = point });
            if (first.ExitCode == LauncherResult.Killed) kills++;
            else problems.Add($"the launch stopped at {point} was not killed (exit {first.ExitCode}): {first.Tail()}");
            problems.AddRange(DataCheck.Consistent(bench, data).Select(f => "after the kill: " + f));
            LauncherResult? last = null;
            for (int attempt = 0; attempt < 3 && last?.ReachedLogin != true; attempt++)
            {
                last = bench.RunLauncher(data, cdn.BaseUrl, perRun);
                relaunches++;
                if (!last.ReachedLogin) problems.AddRange(DataCheck.Consistent(bench, data).Select(f => $"after relaunch {attempt + 1}: " + f));
            }
            if (last?.ReachedLogin != true) problems.Add("never reached the login scene: " + last?.Tail());
            else if (!last.Out.Contains($"资源版本 1.0.0.{SampleContent.CdnVersion}", StringComparison.Ordinal)) problems.Add("the login screen shows another version: " + last.Tail());
            problems.AddRange(DataCheck.Updated(bench, data));
            if (problems.Count == 0)
            {
                converged++;
                Directory.Delete(data, true);
            }
            else failures.Add($"point {i} ({point}): " + string.Join("\n  ", problems));
            bench.Log($"point {i} ({point}): {(problems.Count == 0 ? "converged" : "FAILED")}");
        }
        return new Result(points.Count, converged, kills, relaunches, wall.Elapsed, failures);
    }
}
