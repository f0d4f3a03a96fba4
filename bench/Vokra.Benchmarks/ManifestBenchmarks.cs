/*
 * Times ResManifest.ReadLines on 20,000 enciphered lines against deciphering those lines and
 * nothing more, so the gap between the rows is the cost of parsing and indexing.
 */
using BenchmarkDotNet.Attributes;
using VOKRA;

namespace Vokra.Benchmarks;

/// <summary>Reading 20,000 enciphered manifest records into the index, against deciphering the same lines alone.</summary>
[MemoryDiagnoser]
public class ManifestBenchmarks
{
    private string[] m_lines = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Runs before the first EncryptDES call, because both rows must decipher the lines under
        // the same keys.
        BenchKeys.Apply();
        m_lines = new string[20_000];
        // For i = 1 the third field is 000000009e3779b1 and the last is 1 * 37 + 1024 = 1061.
        for (int i = 0; i < m_lines.Length; i++)
            m_lines[i] = CommonTools.EncryptDES($"{i:x8}.orvel3d|UISpine/ui/prefabs/panel{i}.orvel3d|{i * 2654435761L:x16}|{i * 37 + 1024}");
    }

    [Benchmark(Baseline = true)]
    public int DecipherLinesAlone()
    {
        int n = 0;
        foreach (var line in m_lines) n += CommonTools.DecryptDES(line).Length;
        return n;
    }

    [Benchmark]
    public int ReadIntoIndex()
    {
        var index = new Dictionary<string, string[]>();
        return ResManifest.ReadLines(m_lines, index);
    }
}
