/*
 * Times a repeated prefab load through the load module against a hand-made lookup that stands for
 * the bare cost. Setup builds one prefab and 1,999 text files, starts the engine and loads the
 * prefab once, so the timed calls come after that first load. The baseline's set and dictionary
 * are filled from the module's own bundle names and template.
 */
using BenchmarkDotNet.Attributes;
using Orvel;
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary>
/// <see cref="LoadModule.LoadPrefab(string)"/> of a template whose bundle is loaded, with 2,000 bundle names in the
/// manifests, against the bundle-name rule plus two dictionary hits.
/// </summary>
[MemoryDiagnoser]
public class LoadPrefabBenchmarks
{
    private const string TemplatePath = "UI/Prefabs/Panel";
    private BenchContent m_content = null!;
    private Engine m_engine = null!;
    private LoadModule m_module = null!;
    private readonly HashSet<string> m_names = new();
    private readonly Dictionary<string, SceneObject> m_records = new();

    [GlobalSetup]
    public void Setup()
    {
        m_content = new BenchContent();
        m_content.Prefab(TemplatePath);
        for (int i = 0; i < 1_999; i++) m_content.Write($"Texts/T{i}.txt", "t");
        m_content.Build();
        (m_engine, m_module) = m_content.Start();
        if (m_module.BundleNames.Count != 2_000) throw new InvalidOperationException($"{m_module.BundleNames.Count} bundle names");
        var template = m_module.LoadPrefab(TemplatePath) ?? throw new InvalidOperationException("the template did not load");
        foreach (var n in m_module.BundleNames) m_names.Add(n);
        // The key goes through CheckBundleName here as it does in the baseline; a raw path as key
        // could miss and make the baseline return null.
        m_records[FileHelper.CheckBundleName(TemplatePath)] = template;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine.Dispose();
        m_content.Dispose();
    }

    [Benchmark(Baseline = true)]
    public SceneObject? BundleNameAndTwoDictionaryHits()
    {
        var name = FileHelper.CheckBundleName(TemplatePath);
        return m_names.Contains(name) && m_records.TryGetValue(name, out var t) ? t : null;
    }

    [Benchmark]
    public SceneObject? LoadPrefabOfLoadedBundle() => m_module.LoadPrefab(TemplatePath);
}
