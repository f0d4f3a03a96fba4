using System.Globalization;

namespace SlotGame.Logic;

/// <summary>
/// The rules of the machine read from a text asset: the symbols (one wild, one scatter), the five reel strips, the
/// pay lines and the pays. Line pays are multiples of the line bet for 2 to 5 of a kind from the leftmost reel, the
/// wild standing in for any symbol but the scatter; scatter pays are multiples of the total bet for scatters anywhere.
/// <code>
/// version 2
/// symbol SEVEN 幸运七
/// symbol WILD 百搭 wild
/// pay SEVEN 3=50 4=200 5=1000
/// reel 1 SEVEN BAR WILD ...
/// line 1 1 1 1 1
/// </code>
/// </summary>
public sealed class Paytable
{
    public const int Reels = 5;
    public const int Rows = 3;
    public const int MaxCount = Reels;

    private Paytable(string[] names, string[] titles, int wild, int scatter, int[][] strips, int[][] lines, long[,] pays, string version)
    {
        Names = names;
        Titles = titles;
        Wild = wild;
        Scatter = scatter;
        Strips = strips;
        Lines = lines;
        m_pays = pays;
        Version = version;
    }

    private readonly long[,] m_pays;

    /// <summary>Symbol identifiers (ASCII, used for picture names), indexed by symbol number.</summary>
    public string[] Names { get; }
    /// <summary>Symbol titles shown to the player.</summary>
    public string[] Titles { get; }
    public int Wild { get; }
    public int Scatter { get; }
    public int SymbolCount => Names.Length;
    /// <summary>The reel strips, symbol numbers top to bottom.</summary>
    public int[][] Strips { get; }
    /// <summary>The pay lines: for each line the row on every reel.</summary>
    public int[][] Lines { get; }
    /// <summary>The paytable's own version line, shown in the game's information.</summary>
    public string Version { get; }

    /// <summary>The multiplier for <paramref name="count"/> of <paramref name="symbol"/>; 0 when the table lists none.</summary>
    public long Pay(int symbol, int count) => count is < 1 or > MaxCount ? 0 : m_pays[symbol, count];

    /// <summary>The number of a symbol by its identifier, or -1.</summary>
    public int SymbolOf(string name) => Array.IndexOf(Names, name);

    /// <summary>Reads a paytable; a mistake is a <see cref="FormatException"/> naming the line.</summary>
    public static Paytable Parse(string text)
    {
        var names = new List<string>();
        var titles = new List<string>();
        int wild = -1, scatter = -1;
        var pays = new List<(int line, string symbol, string[] parts)>();
        var strips = new string[Reels][];
        var stripLines = new int[Reels];
        var lines = new List<int[]>();
        string version = "";
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "version":
                    version = string.Join(' ', parts.Skip(1));
                    break;
                case "symbol":
                    if (parts.Length is < 3 or > 4) throw Bad(n, "a symbol needs an identifier, a title and maybe 'wild' or 'scatter'");
                    if (names.Contains(parts[1])) throw Bad(n, $"symbol {parts[1]} is declared twice");
                    if (parts.Length == 4)
                    {
                        if (parts[3] == "wild") { if (wild >= 0) throw Bad(n, "a second wild"); wild = names.Count; }
                        else if (parts[3] == "scatter") { if (scatter >= 0) throw Bad(n, "a second scatter"); scatter = names.Count; }
                        else throw Bad(n, $"unknown symbol kind '{parts[3]}'");
                    }
                    names.Add(parts[1]);
                    titles.Add(parts[2]);
                    break;
                case "pay":
                    if (parts.Length < 3) throw Bad(n, "a pay needs a symbol and count=multiplier pairs");
                    pays.Add((n, parts[1], parts[2..]));
                    break;
                case "reel":
                    if (parts.Length < 2 + Rows || !int.TryParse(parts[1], out int reel) || reel is < 1 or > Reels)
                        throw Bad(n, $"a reel needs its number (1 to {Reels}) and at least {Rows} symbols");
                    if (strips[reel - 1] is not null) throw Bad(n, $"reel {reel} is given twice");
                    strips[reel - 1] = parts[2..];
                    stripLines[reel - 1] = n;
                    break;
                case "line":
                    if (parts.Length != 1 + Reels) throw Bad(n, $"a line needs one row (0 to {Rows - 1}) per reel");
                    var rows = new int[Reels];
                    for (int r = 0; r < Reels; r++)
                        if (!int.TryParse(parts[1 + r], NumberStyles.None, CultureInfo.InvariantCulture, out rows[r]) || rows[r] >= Rows)
                            throw Bad(n, $"row '{parts[1 + r]}' is not 0 to {Rows - 1}");
                    if (lines.Any(l => l.AsSpan().SequenceEqual(rows))) throw Bad(n, "the same line is given twice");
                    lines.Add(rows);
                    break;
                default:
                    throw Bad(n, $"unknown entry '{parts[0]}'");
            }
        }
        if (wild < 0) throw new FormatException("the paytable declares no wild symbol");
        if (scatter < 0) throw new FormatException("the paytable declares no scatter symbol");
        if (lines.Count == 0) throw new FormatException("the paytable declares no pay lines");
        var table = new long[names.Count, MaxCount + 1];
        foreach (var (line, symbol, parts) in pays)
        {
            int s = names.IndexOf(symbol);
            if (s < 0) throw Bad(line, $"pay for unknown symbol {symbol}");
            foreach (var pair in parts)
            {
                int eq = pair.IndexOf('=');
                if (eq < 0 || !int.TryParse(pair.AsSpan(0, eq), NumberStyles.None, CultureInfo.InvariantCulture, out int count)
                    || !long.TryParse(pair.AsSpan(eq + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long mult)
                    || count is < 1 or > MaxCount)
                    throw Bad(line, $"'{pair}' is not count=multiplier with a count of 1 to {MaxCount}");
                table[s, count] = mult;
            }
        }
        var stripNumbers = new int[Reels][];
        for (int r = 0; r < Reels; r++)
        {
            if (strips[r] is null) throw new FormatException($"reel {r + 1} is missing");
            stripNumbers[r] = new int[strips[r].Length];
            for (int i = 0; i < strips[r].Length; i++)
            {
                int s = names.IndexOf(strips[r][i]);
                if (s < 0) throw Bad(stripLines[r], $"reel {r + 1} names unknown symbol {strips[r][i]}");
                stripNumbers[r][i] = s;
            }
        }
        return new Paytable([.. names], [.. titles], wild, scatter, stripNumbers, [.. lines], table, version);
    }

    private static FormatException Bad(int line, string message) => new($"paytable line {line}: {message}");
}
