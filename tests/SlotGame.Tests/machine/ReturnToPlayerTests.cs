/*
 * Holds both paytable versions to their computed return, by calculation and by play.
 * ReturnToPlayer.Compute gives the exact figure; a million spins of each version must average
 * close to it, with Check judging each line win against the paytable and the symbols shown. A last
 * test has two machines of one seed spin alike. The seeds are fixed, so a failing run can be
 * repeated, and one result object is refilled by each spin, so it has to be judged before the
 * next.
 */
using SlotGame.Logic;
using Xunit.Abstractions;

namespace SlotGame.Tests.machine;

public class ReturnToPlayerTests(ITestOutputHelper output)
{
    private static readonly Paytable T = SampleTable.Table;

    [Fact]
    public void TheShippedMachineHasFiveReelsTwentyLinesAWildAScatterAndReturnsNearNinetySixPercent()
    {
        Assert.Equal(Paytable.Reels, T.Strips.Length);
        Assert.True(T.SymbolCount >= 8);
        Assert.True(T.Lines.Length >= 20);
        Assert.NotEqual(T.Wild, T.Scatter);
        var rtp = ReturnToPlayer.Compute(T);
        output.WriteLine($"lines {rtp.Lines:P3} + scatter {rtp.Scatter:P3} = {rtp.Total:P3}");
        Assert.InRange(rtp.Total, 0.955, 0.965);

        // The CDN version changes the pays but keeps the machine and its return.
        var update = SampleTable.Update;
        Assert.Equal(("1000", "1001"), (T.Version, update.Version));
        Assert.Equal(T.Names, update.Names);
        // Shows that the update really pays differently, so the matching return ranges are not one
        // table measured twice.
        Assert.NotEqual(T.Pay(T.SymbolOf("SEVEN"), 5), update.Pay(update.SymbolOf("SEVEN"), 5));
        var updated = ReturnToPlayer.Compute(update);
        output.WriteLine($"version 1001: lines {updated.Lines:P3} + scatter {updated.Scatter:P3} = {updated.Total:P3}");
        Assert.InRange(updated.Total, 0.955, 0.965);
    }

    /// <summary>
    /// A million spins: the measured return lies within four standard errors of the exact one, and every win the
    /// logic pays is one the paytable lists, for the symbols really on that line.
    /// </summary>
    [Theory, InlineData("1000"), InlineData("1001")]
    public void AMillionSpinsMatchTheExactReturnAndPayOnlyListedLines(string version)
    {
        // Hides the static T, so that all the checks below judge the version under test.
        var T = version == "1000" ? SampleTable.Table : SampleTable.Update;
        const int spins = 1_000_000;
        const long lineBet = 1;
        var machine = new SlotMachine(T, new SlotRandom(20261224));
        var result = machine.NewResult();
        double sum = 0, squares = 0;
        long bet = lineBet * T.Lines.Length;
        // Goes up only when a check fails; the message is kept just for the first failure, while
        // the count was still zero.
        int faults = 0;
        string firstFault = "";
        Span<int> cells = stackalloc int[Paytable.Reels];
        for (int i = 0; i < spins; i++)
        {
            machine.Spin(lineBet, result);
            long paid = result.ScatterWin;
            foreach (var win in result.Wins)
            {
                paid += win.Amount;
                var rows = T.Lines[win.Line];
                for (int r = 0; r < Paytable.Reels; r++) cells[r] = result.At(r, rows[r]);
                string? fault = Check(T, win, cells, lineBet);
                if (fault is not null && faults++ == 0) firstFault = $"spin {i}, line {win.Line}: {fault}";
            }
            // Scatters pay on the whole bet, line wins on the line bet alone: with 20 lines at 1
            // coin, a scatter multiplier of 2 is worth 40 coins.
            if (result.ScatterWin != T.Pay(T.Scatter, Math.Min(result.ScatterCount, 5)) * bet && faults++ == 0) firstFault = $"spin {i}: scatter pay";
            if (paid != result.TotalWin && faults++ == 0) firstFault = $"spin {i}: the total is not the sum of the wins";
            double x = (double)result.TotalWin / bet;
            sum += x;
            squares += x * x;
        }
        Assert.True(faults == 0, $"{faults} faults, first: {firstFault}");
        double mean = sum / spins;
        double sd = Math.Sqrt(squares / spins - mean * mean);
        // The square root of a million spins is 1000, so an sd of 5 would allow 4 * 5 / 1000 =
        // 0.02 either side of the exact return.
        double bound = 4 * sd / Math.Sqrt(spins);
        double exact = ReturnToPlayer.Compute(T).Total;
        output.WriteLine($"version {version}: simulated {mean:P3} exact {exact:P3} bound ±{bound:P3} (sd {sd:F2} per spin)");
        Assert.InRange(mean, exact - bound, exact + bound);
    }

    /// <summary>The win is listed, pays its multiplier, and the line really holds that run from the left.</summary>
    private static string? Check(Paytable T, LineWin win, ReadOnlySpan<int> cells, long lineBet)
    {
        // A multiplier of 0 means the paytable does not list the combination, so such a win is a
        // fault whatever its amount.
        long mult = T.Pay(win.Symbol, win.Count);
        if (win.Symbol == T.Scatter || mult == 0) return $"{win.Count} x {T.Names[win.Symbol]} is not in the paytable";
        if (win.Amount != mult * lineBet) return "the amount is not the listed multiplier";
        for (int r = 0; r < win.Count; r++)
            if (cells[r] != win.Symbol && cells[r] != T.Wild) return $"reel {r + 1} does not hold {T.Names[win.Symbol]} or a wild";
        if (win.Symbol == T.Wild)
        {
            for (int r = 0; r < win.Count; r++) if (cells[r] != T.Wild) return "a wild win over a non-wild";
        }
        return null;
    }

    [Fact]
    public void TheSameSeedSpinsTheSameStops()
    {
        // Each machine needs its own SlotRandom; a shared one would deal its draws out between
        // them and the stops would differ.
        var a = new SlotMachine(T, new SlotRandom(7));
        var b = new SlotMachine(T, new SlotRandom(7));
        var ra = a.NewResult();
        var rb = b.NewResult();
        for (int i = 0; i < 100; i++)
        {
            a.Spin(2, ra);
            b.Spin(2, rb);
            Assert.Equal(ra.Stops, rb.Stops);
            Assert.Equal(ra.TotalWin, rb.TotalWin);
        }
    }
}
