using System.Globalization;
using System.Text;

namespace SlotGame.Logic;

/// <summary>
/// What the paytable screen shows, read from a paytable: each symbol's pays for 5, 4, 3 (and 2) of a kind, the
/// wild and scatter rules, the pay lines, and the return to player. A resource update that changes the table changes
/// the sheet.
/// </summary>
public sealed class PaytableSheet
{
    /// <summary>One symbol: its identifier (picture), its title and its pays, the largest count first.</summary>
    public sealed record SymbolRow(int Symbol, string Name, string Title, (int Count, long Multiplier)[] Pays, string PaysText);

    private PaytableSheet(Paytable table, SymbolRow[] rows, string wildRule, string scatterRule, string returnText)
    {
        Table = table;
        Rows = rows;
        WildRule = wildRule;
        ScatterRule = scatterRule;
        ReturnText = returnText;
    }

    public Paytable Table { get; }
    /// <summary>The wild, the scatter, then the other symbols in the table's order.</summary>
    public SymbolRow[] Rows { get; }
    public string WildRule { get; }
    public string ScatterRule { get; }
    public string ReturnText { get; }
    public string Title => $"赔付表 Paytable · {Table.Version}";
    public int[][] Lines => Table.Lines;
    public string LinesTitle => $"{Table.Lines.Length} 条赔付线 Pay lines";

    public static PaytableSheet Of(Paytable table)
    {
        var order = new List<int> { table.Wild, table.Scatter };
        for (int s = 0; s < table.SymbolCount; s++) if (s != table.Wild && s != table.Scatter) order.Add(s);
        var rows = order.Select(s =>
        {
            var pays = Enumerable.Range(1, Paytable.MaxCount).Reverse().Select(c => (c, table.Pay(s, c))).Where(p => p.Item2 > 0).ToArray();
            return new SymbolRow(s, table.Names[s], table.Titles[s], pays, PaysText(pays));
        }).ToArray();
        string wild = table.Titles[table.Wild], scatter = table.Titles[table.Scatter];
        string wildRule = $"{wild} WILD: 代替除{scatter}外的所有符号 · stands in for every symbol but the scatter";
        string scatterRule = $"{scatter} SCATTER: 出现在任意位置即赔付 · pays anywhere in the window × total bet";
        var rtp = ReturnToPlayer.Compute(table);
        string returnText = $"返还率 Return to player {rtp.Total.ToString("P2", CultureInfo.InvariantCulture)}\n线 lines {rtp.Lines.ToString("P2", CultureInfo.InvariantCulture)} + 金币 scatter {rtp.Scatter.ToString("P2", CultureInfo.InvariantCulture)}";
        return new PaytableSheet(table, rows, wildRule, scatterRule, returnText);
    }

    /// <summary>"5× 1,500  4× 400  3× 80".</summary>
    public static string PaysText((int Count, long Multiplier)[] pays)
    {
        var sb = new StringBuilder();
        foreach (var (count, mult) in pays)
        {
            if (sb.Length > 0) sb.Append("   ");
            sb.Append(count.ToString(CultureInfo.InvariantCulture)).Append("× ").Append(SlotTexts.Coins(mult));
        }
        return sb.ToString();
    }
}
