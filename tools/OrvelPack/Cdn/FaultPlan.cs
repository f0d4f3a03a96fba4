using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;

namespace OrvelPack;

/// <summary>
/// Deterministic fault choice: the n-th request for a path gets the same fault for the same seed, whatever the
/// order in which requests for different paths arrive.
/// </summary>
internal sealed class FaultPlan(int seed, params (FaultKind Kind, double Rate)[] rates)
{
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly double _total = rates.Sum(r => r.Rate);

    public FaultPlan(int seed, double failRate, double resetRate, double truncateRate)
        : this(seed, (FaultKind.Fail, failRate), (FaultKind.Reset, resetRate), (FaultKind.Truncate, truncateRate))
    {
    }

    public FaultKind Next(string path)
    {
        if (_total <= 0) return FaultKind.None;
        var n = _counts.AddOrUpdate(path, 0, (_, c) => c + 1);
        var u = Uniform(seed, path, n);
        double edge = 0;
        foreach (var (kind, rate) in rates)
        {
            edge += rate;
            if (u < edge) return kind;
        }
        return FaultKind.None;
    }

    /// <summary>A number in [0, 1) from FNV-1a over the inputs, finished with the SplitMix64 mixer.</summary>
    internal static double Uniform(int seed, string path, int n)
    {
        var h = 14695981039346656037UL;
        Span<byte> number = stackalloc byte[sizeof(int)];
        // The seed and the count in the machine's byte order, as they always were.
        MemoryMarshal.Write(number, in seed);
        Mix(ref h, number);
        var most = Encoding.UTF8.GetMaxByteCount(path.Length);
        byte[]? rented = null;
        var bytes = most <= 1024 ? stackalloc byte[1024] : (rented = ArrayPool<byte>.Shared.Rent(most));
        Mix(ref h, bytes[..Encoding.UTF8.GetBytes(path, bytes)]);
        if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        MemoryMarshal.Write(number, in n);
        Mix(ref h, number);
        h += 0x9E3779B97F4A7C15UL;
        h = (h ^ (h >> 30)) * 0xBF58476D1CE4E5B9UL;
        h = (h ^ (h >> 27)) * 0x94D049BB133111EBUL;
        h ^= h >> 31;
        return (h >> 11) * (1.0 / (1UL << 53));
    }

    private static void Mix(ref ulong h, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
    }
}
