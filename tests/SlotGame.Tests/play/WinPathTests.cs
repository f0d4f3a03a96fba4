using System.Numerics;
using SlotGame.Logic;
using SlotGame.Tests.machine;

namespace SlotGame.Tests.play;

public class WinPathTests
{
    public static TheoryData<string> Versions => new() { "1000", "1001" };

    /// <summary>
    /// For every win of many spins: the line is drawn through the centres of the cells that pay, in reel order, and
    /// ends at the last of them; each of those cells holds the paid symbol or the wild; no point is on a cell that does
    /// not pay; the scatter cells framed are the scatters of the window.
    /// </summary>
    [Theory, MemberData(nameof(Versions))]
    public void WinLinesPassOnlyThroughThePayingCellsAndEndAtTheLast(string version)
    {
        var table = version == "1000" ? SampleTable.Table : SampleTable.Update;
        var machine = new SlotMachine(table, new SlotRandom(77));
        var result = machine.NewResult();
        Span<Vector2> points = stackalloc Vector2[Paytable.Reels];
        Span<(int Reel, int Row)> cells = stackalloc (int, int)[Paytable.Reels * Paytable.Rows];
        int short3 = 0, wins = 0;
        for (int spin = 0; spin < 20_000; spin++)
        {
            machine.Spin(1, result);
            foreach (var win in result.Wins)
            {
                wins++;
                int n = WinPath.Points(table, win, points);
                Assert.Equal(win.Count, n);
                if (n < Paytable.Reels) short3++;
                var rows = table.Lines[win.Line];
                for (int i = 0; i < n; i++)
                {
                    Assert.Equal(WinPath.Centre(i, rows[i]), points[i]);
                    int shown = result.At(i, rows[i]);
                    Assert.True(shown == win.Symbol || shown == table.Wild, $"spin {spin} line {win.Line}: reel {i} holds {table.Names[shown]}");
                }
                // Every point is the centre of exactly one cell, and that cell pays.
                for (int i = 0; i < n; i++)
                    for (int r = 0; r < Paytable.Reels; r++)
                        for (int row = 0; row < Paytable.Rows; row++)
                            if (Vector2.Distance(points[i], WinPath.Centre(r, row)) < WinPath.Cell / 2)
                                Assert.True(r < win.Count && rows[r] == row, $"line {win.Line} touches the cell {r},{row} that does not pay");
                Assert.True(points[n - 1].X <= WinPath.Centre(win.Count - 1, 0).X, "the line goes past the last paying reel");
            }
            int s = WinPath.ScatterCells(table, result, cells);
            Assert.Equal(result.ScatterCount, s);
            for (int i = 0; i < s; i++) Assert.Equal(table.Scatter, result.At(cells[i].Reel, cells[i].Row));
        }
        Assert.True(wins > 1000 && short3 > wins / 2, $"{wins} wins, {short3} shorter than five reels");
    }
}
