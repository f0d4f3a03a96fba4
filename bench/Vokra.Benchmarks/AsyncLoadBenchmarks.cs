using BenchmarkDotNet.Attributes;
using Orvel;
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary>
/// 100 asynchronous template loads, each with 2 of 10 shared dependencies (110 enciphered bundle files), through the
/// load module on a fresh engine stepped frame by frame; against reading, deciphering and decoding the same 110 files
/// one after another. The setup prints the frames taken and the most loaders active at once.
/// </summary>
[MemoryDiagnoser]
public class AsyncLoadBenchmarks
{
    private const int Loads = 100;
    private const int Shared = 10;
    private BenchContent m_content = null!;
    private string[] m_files = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_content = new BenchContent();
        for (int j = 0; j < Shared; j++) m_content.Prefab($"UI/Prefabs/D{j}");
        for (int i = 0; i < Loads; i++)
            m_content.Prefab($"UI/Prefabs/M{i}", $$"""{ "first": "UI/Prefabs/D{{i % Shared}}", "second": "UI/Prefabs/D{{(i + 1) % Shared}}" }""");
        m_content.Build();
        // Dependencies first, so that direct decoding resolves every reference.
        m_files = Enumerable.Range(0, Shared).Select(j => $"{m_content.Package}/UISpine/ui/prefabs/d{j}.orvel3d")
            .Concat(Enumerable.Range(0, Loads).Select(i => $"{m_content.Package}/UISpine/ui/prefabs/m{i}.orvel3d")).ToArray();
        var (frames, most) = RunLoads();
        Console.WriteLine($"// async loads: {frames} frames, at most {most} loaders active at once");
    }

    [GlobalCleanup]
    public void Cleanup() => m_content.Dispose();

    [Benchmark(Baseline = true)]
    public int ReadDecipherDecodeOneAfterAnother()
    {
        BenchContent.ResetFramework();
        using var engine = new Engine();
        engine.Log.WriteToConsole = false;
        int n = 0;
        foreach (var file in m_files)
        {
            var bytes = CommonTools.DeEncrypthFile(File.ReadAllBytes(file));
            var bundle = AssetBundle.LoadFromMemory(bytes)!;
            var name = bundle.GetAllAssetNames()[0];
            if (bundle.LoadAsset<SceneObject>(name) is not null) n++;
        }
        if (n != m_files.Length) throw new InvalidOperationException($"{n} of {m_files.Length} decoded");
        return n;
    }

    [Benchmark]
    public int HundredAsynchronousLoads() => RunLoads().Frames;

    private (int Frames, int Most) RunLoads()
    {
        var (engine, module) = m_content.Start();
        try
        {
            int done = 0;
            for (int i = 0; i < Loads; i++)
                module.LoadPrefab($"UI/Prefabs/M{i}", d => { if (d is SceneObject s && s.GetComponent<BenchProbe>()!.second is not null) done++; });
            int frames = 0, most = 0;
            while (done < Loads)
            {
                if (++frames > 10_000) throw new InvalidOperationException($"{done} of {Loads} loads after {frames} frames");
                engine.Step();
                most = Math.Max(most, module.ActiveLoaderCount);
            }
            return (frames, most);
        }
        finally
        {
            engine.Dispose();
        }
    }
}
