/*
 * Compares a full spin with the random draws alone. Setup parses Paytable.txt, which must lie in
 * the application's base folder, and gives each side its own generator with seed 1, so neither
 * benchmark advances the other's sequence.
 */
using BenchmarkDotNet.Attributes;
using SlotGame.Logic;

namespace SlotGame.Benchmarks;

/// <summary>One simulated spin of the shipped machine; the baseline draws only the five stops.</summary>
[MemoryDiagnoser]
public class SpinBenchmarks
{
    private SlotMachine m_machine = null!;
    private SpinResult m_result = null!;
    private SlotRandom m_random = null!;
    private int[] m_lengths = null!;

    [GlobalSetup]
    public void Setup()
    {
        var table = Paytable.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Paytable.txt")));
        m_machine = new SlotMachine(table, new SlotRandom(1));
        // One result object is refilled by every spin, so the benchmark does not allocate a new
        // one.
        m_result = m_machine.NewResult();
        m_random = new SlotRandom(1);
        m_lengths = table.Strips.Select(s => s.Length).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int DrawFiveStops()
    {
        int sum = 0;
        // Summing and returning the draws keeps them from being optimised away.
        foreach (int length in m_lengths) sum += m_random.Next(length);
        return sum;
    }

    [Benchmark]
    public long Spin()
    {
        m_machine.Spin(1, m_result);
        return m_result.TotalWin;
    }
}
