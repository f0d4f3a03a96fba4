namespace SlotGame.Logic;

/// <summary>Spins the reels of a paytable with a random source and pays what the paytable lists.</summary>
public sealed class SlotMachine
{
    public SlotMachine(Paytable paytable, SlotRandom random)
    {
        Paytable = paytable;
        Random = random;
    }

    public Paytable Paytable { get; }
    public SlotRandom Random { get; }

    /// <summary>A result buffer sized for this machine's lines.</summary>
    public SpinResult NewResult() => new(Paytable.Lines.Length);

    /// <summary>Draws the five stops and evaluates them into <paramref name="result"/>; the bet is per line.</summary>
    public void Spin(long lineBet, SpinResult result)
    {
        var strips = Paytable.Strips;
        for (int r = 0; r < Paytable.Reels; r++) result.Stops[r] = Random.Next(strips[r].Length);
        Evaluate(lineBet, result);
    }

    /// <summary>Fills the window from <see cref="SpinResult.Stops"/> and pays its lines and scatters.</summary>
    public void Evaluate(long lineBet, SpinResult result)
    {
        var table = Paytable;
        var strips = table.Strips;
        var window = result.Window;
        int scatters = 0;
        for (int r = 0; r < Paytable.Reels; r++)
        {
            var strip = strips[r];
            int stop = result.Stops[r];
            for (int row = 0; row < Paytable.Rows; row++)
            {
                int s = strip[(stop + row) % strip.Length];
                window[r * Paytable.Rows + row] = s;
                if (s == table.Scatter) scatters++;
            }
        }
        result.ClearWins();
        result.LineBet = lineBet;
        result.TotalBet = lineBet * table.Lines.Length;
        long total = 0;
        Span<int> symbols = stackalloc int[Paytable.Reels];
        var lines = table.Lines;
        for (int l = 0; l < lines.Length; l++)
        {
            var rows = lines[l];
            for (int r = 0; r < Paytable.Reels; r++) symbols[r] = window[r * Paytable.Rows + rows[r]];
            var (symbol, count, mult) = PayLine(table, symbols);
            if (mult == 0) continue;
            long amount = mult * lineBet;
            result.AddWin(new LineWin(l, symbol, count, amount));
            total += amount;
        }
        result.ScatterCount = scatters;
        result.ScatterWin = table.Pay(table.Scatter, Math.Min(scatters, Paytable.MaxCount)) * result.TotalBet;
        result.TotalWin = total + result.ScatterWin;
    }

    /// <summary>
    /// The pay of the symbols along one line, read from the left: the leading wilds paid as wilds, or the first other
    /// symbol with the wilds standing in for it, whichever pays more. A scatter ends the line.
    /// </summary>
    public static (int Symbol, int Count, long Multiplier) PayLine(Paytable table, ReadOnlySpan<int> symbols)
    {
        int wild = table.Wild;
        int wilds = 0;
        while (wilds < symbols.Length && symbols[wilds] == wild) wilds++;
        long wildPay = table.Pay(wild, wilds);
        if (wilds == symbols.Length || symbols[wilds] == table.Scatter) return wildPay > 0 ? (wild, wilds, wildPay) : (-1, 0, 0);
        int symbol = symbols[wilds];
        int count = wilds + 1;
        while (count < symbols.Length && (symbols[count] == symbol || symbols[count] == wild)) count++;
        long pay = table.Pay(symbol, count);
        if (wildPay > pay) return (wild, wilds, wildPay);
        return pay > 0 ? (symbol, count, pay) : (-1, 0, 0);
    }
}
