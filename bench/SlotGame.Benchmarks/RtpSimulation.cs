/*
 * Checks the slot machine's exact return by playing it at random. Run parses the options, loads
 * the paytable for the chosen version, splits the spins over parallel workers and merges their
 * sums into a mean and a standard error. It then prints these beside the figure from
 * ReturnToPlayer, with the gap in standard errors. The exit code is 0 on success, 1 for an
 * unreadable paytable and 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using SlotGame.Logic;

namespace SlotGame.Benchmarks;

/// <summary>
/// The simulated return of a version of the machine with its standard error, on all cores:
/// <c>rtp [--version 1000|1001] [--spins N] [--threads N] [--seed N]</c>. Each thread spins its own seeded source at one
/// coin a line and sums the coins won exactly; the figure is the coins won over the coins bet.
/// </summary>
public static class RtpSimulation
{
    public static int Run(string[] args)
    {
        string version = "1000";
        long spins = 10_000_000;
        int threads = Environment.ProcessorCount;
        ulong seed = 20261224;
        for (int i = 1; i < args.Length; i++)
        {
            // Advances the loop's own index, so an option's value is not read again as an option;
            // a missing value gives null, which fails the checks below.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            bool ok = args[i] switch
            {
                "--version" => (version = Next() ?? "") is "1000" or "1001",
                "--spins" => long.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out spins) && spins > 0,
                "--threads" => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out threads) && threads > 0,
                "--seed" => ulong.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out seed),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine("usage: rtp [--version 1000|1001] [--spins N] [--threads N] [--seed N]");
                return 2;
            }
        }
        var file = Path.Combine(AppContext.BaseDirectory, version == "1000" ? "Paytable.txt" : "PaytableUpdate.txt");
        Paytable table;
        try { table = Paytable.Parse(File.ReadAllText(file)); }
        catch (Exception e) when (e is IOException or FormatException)
        {
            Console.Error.WriteLine($"the paytable {file} cannot be read: {e.Message}");
            return 1;
        }

        // One slot per worker, written once when it finishes, so no lock is needed.
        var sums = new (long Won, double Squares)[threads];
        var clock = Stopwatch.StartNew();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            var machine = new SlotMachine(table, new SlotRandom(seed + (ulong)t * 0x9E3779B97F4A7C15UL));
            var result = machine.NewResult();
            // The first spins % threads workers take one extra spin: 10 spins on 4 threads run as
            // 3, 3, 2, 2.
            long n = spins / threads + (t < spins % threads ? 1 : 0);
            long won = 0;
            double squares = 0;
            for (long i = 0; i < n; i++)
            {
                machine.Spin(1, result);
                won += result.TotalWin;
                // The cast comes first so that the product is computed in floating point and
                // cannot overflow an integer.
                squares += (double)result.TotalWin * result.TotalWin;
            }
            sums[t] = (won, squares);
        });
        clock.Stop();
        long bet = table.Lines.Length;
        long totalWon = sums.Sum(s => s.Won);
        double mean = (double)totalWon / spins / bet;
        // Divided by the bet squared to match the mean's unit, coins won per coin bet.
        double meanSquare = sums.Sum(s => s.Squares) / spins / ((double)bet * bet);
        // Variance is the mean square less the squared mean; Max stops rounding from putting a
        // negative under the root. A variance of 25 over 1,000,000 spins gives 0.005.
        double se = Math.Sqrt(Math.Max(0, meanSquare - mean * mean) / spins);
        double exact = ReturnToPlayer.Compute(table).Total;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"version {table.Version}: simulated return {mean:P3} ± {se:P3} (one standard error) over {spins:N0} spins; exact {exact:P3} ({(mean - exact) / se:+0.00;-0.00} standard errors off); {threads} threads, {clock.Elapsed.TotalSeconds:F2} s"));
        return 0;
    }
}
