namespace SlotGame.Logic;

/// <summary>
/// The exact return of a paytable, per coin of total bet. Every stop of every reel is equally likely and the reels are
/// independent, so one line sees on each reel a symbol drawn with the strip's frequencies: the line return sums the
/// pay of every symbol combination times its probability (the same for all lines, one line bet each). The scatter
/// return convolves each reel's distribution of scatters in its window.
/// </summary>
public sealed record ReturnToPlayer(double Lines, double Scatter, double LineHitRate)
{
    public double Total => Lines + Scatter;

    public static ReturnToPlayer Compute(Paytable table)
    {
        int reels = Paytable.Reels;
        int n = table.SymbolCount;
        var p = new double[reels][];
        for (int r = 0; r < reels; r++)
        {
            p[r] = new double[n];
            foreach (int s in table.Strips[r]) p[r][s] += 1.0 / table.Strips[r].Length;
        }
        double lineReturn = 0, lineHit = 0;
        Span<int> symbols = stackalloc int[reels];
        int combos = 1;
        for (int r = 0; r < reels; r++) combos *= n;
        for (int c = 0; c < combos; c++)
        {
            double prob = 1;
            int rest = c;
            for (int r = 0; r < reels && prob > 0; r++)
            {
                symbols[r] = rest % n;
                rest /= n;
                prob *= p[r][symbols[r]];
            }
            if (prob == 0) continue;
            var (_, _, mult) = SlotMachine.PayLine(table, symbols);
            lineReturn += prob * mult;
            if (mult > 0) lineHit += prob;
        }

        // Scatters in the window: a distribution over 0..reels*rows.
        var dist = new double[reels * Paytable.Rows + 1];
        dist[0] = 1;
        for (int r = 0; r < reels; r++)
        {
            var strip = table.Strips[r];
            var reel = new double[Paytable.Rows + 1];
            for (int stop = 0; stop < strip.Length; stop++)
            {
                int k = 0;
                for (int row = 0; row < Paytable.Rows; row++) if (strip[(stop + row) % strip.Length] == table.Scatter) k++;
                reel[k] += 1.0 / strip.Length;
            }
            var next = new double[dist.Length];
            for (int a = 0; a < dist.Length; a++)
                for (int k = 0; k <= Paytable.Rows && a + k < dist.Length; k++) next[a + k] += dist[a] * reel[k];
            dist = next;
        }
        double scatterReturn = 0;
        for (int k = 0; k < dist.Length; k++) scatterReturn += dist[k] * table.Pay(table.Scatter, Math.Min(k, Paytable.MaxCount));
        // Line return is per line bet on each line, so per coin of total bet it is the single line's return.
        return new ReturnToPlayer(lineReturn, scatterReturn, lineHit);
    }
}
