using System.Globalization;
using System.Text.RegularExpressions;
using SlotGame.Logic;

namespace SlotGame.Tests.play;

public partial class PaytableSheetTests
{
    public static TheoryData<string, string> Versions => new() { { "Paytable.txt", "1000" }, { "PaytableUpdate.txt", "1001" } };

    [GeneratedRegex(@"^\s*pay\s+(\S+)\s+(.*)$", RegexOptions.Multiline)]
    private static partial Regex PayLine();

    [GeneratedRegex(@"^\s*symbol\s+(\S+)\s+(\S+)", RegexOptions.Multiline)]
    private static partial Regex SymbolLine();

    /// <summary>
    /// The sheet lists, for the content's own paytable text of each version, every symbol with the pays its "pay" line
    /// gives (read here from the text, not through the parser), the wild and scatter rules naming their symbols, the
    /// twenty lines as the text gives them, and the return computed from that table.
    /// </summary>
    [Theory, MemberData(nameof(Versions))]
    public void ThePaytableScreenListsWhatTheContentsTablePays(string file, string version)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, file));
        var sheet = PaytableSheet.Of(Paytable.Parse(text));
        Assert.Equal(version, sheet.Table.Version);
        Assert.Contains(version, sheet.Title);

        var titles = SymbolLine().Matches(text).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
        Assert.Equal(titles.Keys.Order(), sheet.Rows.Select(r => r.Name).Order());
        Assert.Equal(["WILD", "SCATTER"], sheet.Rows.Take(2).Select(r => r.Name));
        foreach (Match m in PayLine().Matches(text))
        {
            var row = Assert.Single(sheet.Rows, r => r.Name == m.Groups[1].Value);
            Assert.Equal(titles[row.Name], row.Title);
            var listed = m.Groups[2].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => p.Split('=')).Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), long.Parse(p[1], CultureInfo.InvariantCulture)))
                .OrderByDescending(p => p.Item1).ToArray();
            Assert.Equal(listed, row.Pays);
            Assert.Equal(string.Join("   ", listed.Select(p => $"{p.Item1}× {p.Item2:N0}")), row.PaysText);
        }
        Assert.Contains(titles["WILD"], sheet.WildRule);
        Assert.Contains(titles["SCATTER"], sheet.WildRule);
        Assert.Contains(titles["SCATTER"], sheet.ScatterRule);

        var lines = Regex.Matches(text, @"^\s*line\s+(.*)$", RegexOptions.Multiline).Select(m => m.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray()).ToArray();
        Assert.Equal(20, lines.Length);
        Assert.Equal(lines, sheet.Lines);
        Assert.Equal("20 条赔付线 Pay lines", sheet.LinesTitle);
        Assert.StartsWith($"返还率 Return to player {(version == "1000" ? "95.82" : "96.18")} %", sheet.ReturnText);
    }
}
