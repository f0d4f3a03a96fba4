using BenchmarkDotNet.Attributes;

namespace Vokra.Benchmarks;

/// <summary>The byte cipher on 16 MB, against copying the same buffer into a new array.</summary>
[MemoryDiagnoser]
public class ByteCipherBenchmarks
{
    private byte[] m_data = null!;

    [GlobalSetup]
    public void Setup()
    {
        BenchKeys.Apply();
        m_data = new byte[16 * 1024 * 1024];
        new Random(7).NextBytes(m_data);
    }

    [Benchmark(Baseline = true)]
    public byte[] CopyToNewArray()
    {
        var copy = GC.AllocateUninitializedArray<byte>(m_data.Length);
        m_data.AsSpan().CopyTo(copy);
        return copy;
    }

    [Benchmark]
    public byte[] DeEncrypthFile() => CommonTools.DeEncrypthFile(m_data);
}
