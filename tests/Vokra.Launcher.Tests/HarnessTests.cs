/*
 * Runs the fault and kill harnesses against the shared launcher home and checks how stop-point
 * texts are parsed. Each harness test first compares successes with the total, printing the
 * failures, and then checks that faults or kills really took place, so an undisturbed run cannot
 * pass. The parser tests start no launcher.
 */
using Vokra.Harness;

namespace Vokra.Tests.launcher;

/// <summary>The fault and kill harnesses on small counts (the README gives the full runs).</summary>
[Collection(LauncherCollection.Name)]
public class HarnessTests(LauncherHome home)
{
    private static readonly TimeSpan PerRun = TimeSpan.FromSeconds(90);

    [Fact]
    [Trait("Category", "Harness")]
    public void TenFaultySeedsAllUpdateToTheManifest()
    {
        var bench = new Workbench(home.Folder, _ => { });
        var r = FaultHarness.Run(bench, firstSeed: 1, seeds: 10, PerRun);
        Assert.True(r.Passed == r.Runs, string.Join("\n\n", r.Failures));
        // Counts are summed over the kinds of fault, so any one injected fault is enough.
        Assert.True(r.Faults.Values.Sum() > 0, "no fault was injected");
    }

    [Fact]
    [Trait("Category", "Harness")]
    public void FiveKillPointsAllConvergeWithNoHalfCommittedSet()
    {
        var bench = new Workbench(home.Folder, _ => { });
        var r = KillHarness.Run(bench, count: 5, seed: 7, PerRun);
        Assert.True(r.Converged == r.Points, string.Join("\n\n", r.Failures));
        Assert.Equal(5, r.Kills);
    }

    /// <summary>
    /// The byte form fills only Bytes and leaves Step null and Index 0. The commit form leaves
    /// Bytes null: "commit:MoveFile:3" gives (null, MoveFile, 3).
    /// </summary>
    [Theory]
    [InlineData("bytes:12", 12L, null, 0)]
    [InlineData("commit:WriteManifest:0", null, VOKRA.UpdateCommitStep.WriteManifest, 0)]
    [InlineData("commit:MoveFile:3", null, VOKRA.UpdateCommitStep.MoveFile, 3)]
    public void StopPointsAreRead(string text, long? bytes, VOKRA.UpdateCommitStep? step, int index)
    {
        var p = Vokra.Launcher.StopPoint.Parse(text, out var error);
        Assert.NotNull(p);
        Assert.Null(error);
        Assert.Equal((bytes, step, index), (p.Bytes, p.Step, p.Index));
    }

    /// <summary>
    /// In order: a negative count, an unknown step, a commit step without its index, and an unknown
    /// form.
    /// </summary>
    [Theory]
    [InlineData("bytes:-1")]
    [InlineData("commit:Nope:0")]
    [InlineData("commit:WriteManifest")]
    [InlineData("later")]
    public void BadStopPointsAreRefusedWithTheReason(string text)
    {
        Assert.Null(Vokra.Launcher.StopPoint.Parse(text, out var error));
        Assert.Contains("VOKRA_LAUNCHER_STOP_AT", error);
    }
}
