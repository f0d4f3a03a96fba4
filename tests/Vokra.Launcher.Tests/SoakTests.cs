using Vokra.Harness;

namespace Vokra.Tests.launcher;

/// <summary>
/// A short long play (tools/Harness soak runs two hours): ten minutes of game time on the manual clock, the update at
/// half-way, every measure flat after a minute's warm-up and no exception logged.
/// </summary>
[Collection(LauncherCollection.Name)]
public class SoakTests(LauncherHome home)
{
    [Fact]
    public void TenMinutesOfPlayWithAnUpdateHalfWayKeepEveryMeasureFlat()
    {
        var data = Path.Combine(home.Folder, "soak");
        Directory.CreateDirectory(data);
        var result = Soak.Run(LauncherHome.LogicDll, data, minutes: 10, warmup: 1, log: _ => { });
        Assert.True(result.Failures.Count == 0, string.Join("\n", result.Failures));
        Assert.Equal(Enumerable.Range(1, 10), result.Samples.Select(s => s.Minute));
        Assert.Equal([1, 2], result.Samples.Select(s => s.Phase).Distinct());
        Assert.NotEmpty(result.Fits);
        Assert.True(result.Spins > 100, $"{result.Spins} spins");
        Assert.True(result.Samples.All(s => s.Textures > 0 && s.Bundles > 0 && s.Live > 0), "a measure reads 0");
    }

    [Fact]
    public void AMeasureThatGrowsFailsItsFitAndAFlatOneDoesNot()
    {
        var flat = Enumerable.Range(1, 10).Select(m => Sample(m, live: 2000 + m % 3)).ToList();
        var leak = Enumerable.Range(1, 10).Select(m => Sample(m, live: 2000 + 20 * m)).ToList();
        Assert.All(Soak.FitAll(flat, warmup: 1), f => Assert.True(f.Ok, f.ToString()));
        var fit = Soak.FitAll(leak, warmup: 1).Single(f => f.Measure == "live objects");
        Assert.False(fit.Ok);
        Assert.Equal(20 * 60, fit.PerHour, 6);
    }

    private static Soak.Sample Sample(int minute, int live) => new(minute, 1, 10 << 20, live, 600, 37, 4, 40, 10, 1, minute * 15);
}
