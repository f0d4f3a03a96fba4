using System.Buffers;
using System.IO.Hashing;

namespace OrvelPack;

/// <summary>
/// The content hash of an input file (XxHash128, hex), read in pieces through a pooled buffer. Publication caches key
/// inputs by it, so that a file replaced with one of the same size and time is still seen as changed.
/// </summary>
internal static class SourceHash
{
    private const int Piece = 1 << 16;

    public static string Of(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(XxHash128.Hash(data));

    public static string Of(string path)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var hash = new XxHash128();
        var buffer = ArrayPool<byte>.Shared.Rent(Piece);
        try
        {
            long at = 0;
            int n;
            while ((n = RandomAccess.Read(handle, buffer.AsSpan(0, Piece), at)) > 0)
            {
                hash.Append(buffer.AsSpan(0, n));
                at += n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }
}
