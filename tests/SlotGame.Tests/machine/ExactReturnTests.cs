using SlotGame.Logic;
using Xunit.Abstractions;

namespace SlotGame.Tests.machine;

/// <summary>
/// The exact return of each version from its own paytable text, two ways: the symbol-frequency sum of
/// <see cref="ReturnToPlayer"/>, and every combination of reel stops spun through the machine's own evaluation (the
/// code that pays the player), summed in whole coins. They agree, and give the figures the sample states.
/// </summary>
public class ExactReturnTests(ITestOutputHelper output)
{
    public static TheoryData<string, double> Versions => new() { { "1000", 0.9582 }, { "1001", 0.9618 } };

    [Theory, MemberData(nameof(Versions))]
    public void EveryStopCombinationPaysTheComputedReturn(string version, double stated)
    {
        var table = version == "1000" ? SampleTable.Table : SampleTable.Update;
        Assert.Equal(version, table.Version);
        var strips = table.Strips;
        int l0 = strips[0].Length, l1 = strips[1].Length;
        long paid = 0, combos = 1;
        foreach (var s in strips) combos *= s.Length;
        Parallel.For(0, l0 * l1, () => (Machine: new SlotMachine(table, new SlotRandom(0)), Sum: 0L), (i, _, local) =>
        {
            var result = local.Machine.NewResult();
            result.Stops[0] = i / l1;
            result.Stops[1] = i % l1;
            for (int a = 0; a < strips[2].Length; a++)
                for (int b = 0; b < strips[3].Length; b++)
                    for (int c = 0; c < strips[4].Length; c++)
                    {
                        result.Stops[2] = a;
                        result.Stops[3] = b;
                        result.Stops[4] = c;
                        local.Machine.Evaluate(1, result);
                        local.Sum += result.TotalWin;
                    }
            return local;
        }, local => Interlocked.Add(ref paid, local.Sum));
        double exact = (double)paid / (combos * table.Lines.Length);
        var computed = ReturnToPlayer.Compute(table);
        output.WriteLine($"version {version}: {paid} coins over {combos} stop combinations at 1 a line = {exact:P4}; computed {computed.Total:P4} (lines {computed.Lines:P3}, scatter {computed.Scatter:P3})");
        Assert.Equal(exact, computed.Total, 12);
        Assert.Equal(stated, Math.Round(exact, 4));
    }

    [Fact]
    public void TheTwoVersionsReturnDifferentlyOnTheSameMachine()
    {
        var (a, b) = (ReturnToPlayer.Compute(SampleTable.Table), ReturnToPlayer.Compute(SampleTable.Update));
        Assert.Equal(SampleTable.Table.Strips, SampleTable.Update.Strips);
        Assert.Equal(SampleTable.Table.Lines, SampleTable.Update.Lines);
        Assert.Equal(a.Scatter, b.Scatter, 12);
        Assert.True(b.Lines - a.Lines > 0.003, $"{a.Lines:P3} against {b.Lines:P3}");
    }
}
