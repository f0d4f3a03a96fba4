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

    /// <summary>
    /// The hash of a file, up to <paramref name="length"/> bytes when that is known (its size when it was looked at:
    /// the read that would find the end is spared; a file that grew since has a new size for the next look anyway).
    /// </summary>
    public static string Of(string path, long length = -1)
    {
        // Shared for writing too, so that no advisory lock is taken on each of many small files.
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var hash = new XxHash128();
        var buffer = ArrayPool<byte>.Shared.Rent(Piece);
        try
        {
            long at = 0;
            int n;
            while ((length < 0 || at < length) && (n = RandomAccess.Read(handle, buffer.AsSpan(0, Piece), at)) > 0)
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
