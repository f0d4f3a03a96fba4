/*
 * Measures loading 5,000 text assets by name from an in-memory bundle against looking up the same
 * names in a dictionary. Setup writes the bundle, loads it and loads each asset once, which fills
 * the dictionary and keeps first-time decoding out of the measured loops. Both benchmarks walk the
 * same name array in the same order and return their hit count.
 */
using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>Loading all 5,000 (already decoded) assets of one bundle by name, against 5,000 dictionary hits.</summary>
[MemoryDiagnoser]
public class AssetLookupBenchmarks
{
    public const int Count = 5_000;

    private Engine m_engine = null!;
    private AssetBundle m_bundle = null!;
    private string[] m_names = null!;
    private readonly Dictionary<string, EngineObject> m_plain = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        m_names = new string[Count];
        var entries = new BundleEntry[Count];
        for (int i = 0; i < Count; i++)
        {
            m_names[i] = "assets/text/item" + i + ".txt";
            // The cast keeps the low eight bits, so item 256 holds byte 0 again, but the names
            // stay unique.
            entries[i] = new BundleEntry(m_names[i], AssetKind.Text, AssetPayloads.Text([(byte)i]));
        }
        m_bundle = AssetBundle.LoadFromMemory(AssetBundleWriter.Write("bench/lookup", entries))!;
        foreach (var n in m_names) m_plain[n] = m_bundle.LoadAsset(n) ?? throw new InvalidOperationException(n);
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark(Baseline = true)]
    public int DictionaryHits()
    {
        int found = 0;
        foreach (var n in m_names) if (m_plain.TryGetValue(n, out _)) found++;
        return found;
    }

    [Benchmark]
    public int LoadAllByName()
    {
        int found = 0;
        foreach (var n in m_names) if (m_bundle.LoadAsset(n) is not null) found++;
        return found;
    }
}
