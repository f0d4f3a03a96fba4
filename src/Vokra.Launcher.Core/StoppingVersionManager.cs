using VOKRA;

namespace Vokra.Launcher;

/// <summary>The update controller of a launch with a <see cref="StopPoint"/>: dies just before the chosen commit step.</summary>
public sealed class StoppingVersionManager : CVersionManager
{
    public StopPoint? Point { get; set; }

    protected override void BeforeCommitStep(UpdateCommitStep step, int index)
    {
        if (Point is { Step: { } s, Index: var k } && s == step && k == index) StopPoint.Kill($"commit step {step} {index}");
    }
}
