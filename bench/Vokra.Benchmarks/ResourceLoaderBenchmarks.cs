/*
 * Times ResourceLoader.Load on a path that was loaded before against a plain dictionary hit. Setup
 * does the first load, which also supplies the dictionary's template, so neither timed row
 * includes it.
 */
using BenchmarkDotNet.Attributes;
using Orvel;
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary><see cref="ResourceLoader.Load(string)"/> of a cached template, against a hit in a dictionary keyed by lower-case path.</summary>
[MemoryDiagnoser]
public class ResourceLoaderBenchmarks
{
    private const string TemplatePath = "UI/Prefabs/root/FirstRes/UICtrl";
    private BenchContent m_content = null!;
    private Engine m_engine = null!;
    private ResourceLoader m_loader = null!;
    private readonly Dictionary<string, SceneObject?> m_lowerCased = new();
    private string m_lowerPath = "";

    [GlobalSetup]
    public void Setup()
    {
        m_content = new BenchContent();
        m_content.Prefab(TemplatePath);
        m_content.Build();
        (m_engine, _) = m_content.Start();
        m_loader = CoreEntry.gResLoader;
        // Throws instead of storing null, since a failed load could pass for a fast one.
        var template = m_loader.Load(TemplatePath) ?? throw new InvalidOperationException("the template did not load");
        // Lower-cased once, outside the timing, so the baseline is a bare hit. The loader gets the
        // mixed-case path, and any work it does on the key counts in its row.
        m_lowerPath = TemplatePath.ToLowerInvariant();
        m_lowerCased[m_lowerPath] = template;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine.Dispose();
        m_content.Dispose();
    }

    [Benchmark(Baseline = true)]
    public SceneObject? LowerCasedDictionaryHit() => m_lowerCased.TryGetValue(m_lowerPath, out var t) ? t : null;

    [Benchmark]
    public SceneObject? CachedTemplate() => m_loader.Load(TemplatePath);
}
