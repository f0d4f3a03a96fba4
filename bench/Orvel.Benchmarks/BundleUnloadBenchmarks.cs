using BenchmarkDotNet.Attributes;

namespace Orvel.Benchmarks;

/// <summary>
/// Loading N small bundles and unloading them, all at once or one by one in load order, against loading and unloading
/// each bundle before the next (the same work with a single bundle loaded at a time).
/// </summary>
[MemoryDiagnoser]
public class BundleUnloadBenchmarks
{
    [Params(2_000, 8_000)]
    public int N;

    private Engine m_engine = null!;
    private byte[][] m_bundles = null!;
    private readonly List<AssetBundle> m_loaded = new();

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new Engine();
        m_engine.Log.WriteToConsole = false;
        m_bundles = new byte[N][];
        for (int i = 0; i < N; i++)
            m_bundles[i] = AssetBundleWriter.Write("bench/unload" + i, [new BundleEntry("a.txt", AssetKind.Text, AssetPayloads.Text([(byte)i]))]);
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark(Baseline = true)]
    public int OneLoadedAtATime()
    {
        int n = 0;
        foreach (var bytes in m_bundles)
        {
            AssetBundle.LoadFromMemory(bytes)!.Unload(false);
            n++;
        }
        return n;
    }

    [Benchmark]
    public int UnloadAll()
    {
        foreach (var bytes in m_bundles) AssetBundle.LoadFromMemory(bytes);
        int n = m_engine.LoadedAssetBundles.Count;
        AssetBundle.UnloadAllAssetBundles(false);
        return n;
    }

    [Benchmark]
    public int UnloadEachInLoadOrder()
    {
        m_loaded.Clear();
        foreach (var bytes in m_bundles) m_loaded.Add(AssetBundle.LoadFromMemory(bytes)!);
        foreach (var b in m_loaded) b.Unload(false);
        return m_loaded.Count;
    }
}
