using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace OrvelPack.Benchmarks;

/// <summary>
/// Publishing 1,000 small resources (one template bundle each, plus the assemblies): a first publication into an
/// empty folder with an empty build folder, against publishing the same content again over it (incremental: every
/// bundle up to date, every file already in place), on one core and on all of them.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class PublishBenchmarks
{
    private const int Resources = 1000;
    private string m_root = "";
    private DeploymentKeys? m_keys;

    /// <summary>Bundles built at once: 1, or 0 for one per core.</summary>
    [Params(1, 0)]
    public int Parallelism { get; set; }

    private string Content => Path.Combine(m_root, "content");
    private string Build => Path.Combine(m_root, "build");
    private string Out => Path.Combine(m_root, "cdn");

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("orvelpack-bench-").FullName;
        m_keys = DeploymentKeys.Parse("""{ "EncryptKey": "57", "PackKey": "BENCH001", "TextCipherIV": "0102030405060708" }""", "bench");
        var prefabs = Path.Combine(Content, "UI", "Prefabs");
        Directory.CreateDirectory(prefabs);
        for (int i = 0; i < Resources; i++)
            File.WriteAllText(Path.Combine(prefabs, $"Panel{i:D4}.prefab.json"), $$"""{ "children": [ { "name": "Title{{i}}" }, { "name": "Body" } ] }""");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_root, recursive: true);

    private PublishResult Publish()
    {
        var result = Publisher.Publish(new PublishOptions(Content, typeof(Publisher).Assembly.Location, Out, 1001, m_keys!) { BuildDir = Build, MaxParallelism = Parallelism });
        if (!result.Success) throw new InvalidOperationException(string.Join("\n", result.Errors));
        return result;
    }

    [IterationSetup(Target = nameof(FirstPublication))]
    public void Empty()
    {
        if (Directory.Exists(Out)) Directory.Delete(Out, recursive: true);
        if (Directory.Exists(Build)) Directory.Delete(Build, recursive: true);
    }

    [IterationSetup(Target = nameof(IncrementalPublication))]
    public void Published()
    {
        if (!File.Exists(Path.Combine(Out, "files.txt"))) Publish();
    }

    [Benchmark(Baseline = true, Description = "publish 1,000 resources (first)")]
    public int FirstPublication() => Publish().Copied;

    [Benchmark(Description = "publish again, nothing changed (incremental)")]
    public int IncrementalPublication()
    {
        var r = Publish();
        if (r.Copied != 0 || r.Build!.Rebuilt != 0) throw new InvalidOperationException("the incremental publication rewrote files");
        return r.Reused;
    }
}
