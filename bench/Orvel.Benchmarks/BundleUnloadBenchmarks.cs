using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Orvel.Benchmarks;

/// <summary>
/// Unloading N loaded bundles, all at once or one by one in load order, against removing N names from a dictionary
/// (the least an unload by name can cost). The bundles are loaded before each iteration, outside the measurement.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 5, iterationCount: 50, invocationCount: 1)]
public class BundleUnloadBenchmarks
{
    [Params(10_000, 40_000)]
    public int N;

    private Engine m_engine = null!;
    private byte[][] m_bundles = null!;
    private readonly List<AssetBundle> m_loaded = new();
    private readonly Dictionary<string, AssetBundle> m_byName = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        m_bundles = new byte[N][];
        for (int i = 0; i < N; i++)
            m_bundles[i] = AssetBundleWriter.Write("bench/unload" + i, [new BundleEntry("a.txt", AssetKind.Text, AssetPayloads.Text([(byte)i]))]);
    }

    [IterationSetup]
    public void LoadAll()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        m_loaded.Clear();
        m_byName.Clear();
        foreach (var bytes in m_bundles)
        {
            var b = AssetBundle.LoadFromMemory(bytes)!;
            m_loaded.Add(b);
            m_byName.Add(b.Name, b);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark(Baseline = true)]
    public int RemoveNamesFromDictionary()
    {
        foreach (var b in m_loaded) m_byName.Remove(b.Name);
        return m_byName.Count;
    }

    [Benchmark]
    public int UnloadAll()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        return m_engine.LoadedAssetBundles.Count;
    }

    [Benchmark]
    public int UnloadEachInLoadOrder()
    {
        foreach (var b in m_loaded) b.Unload(false);
        return m_engine.LoadedAssetBundles.Count;
    }
}
