using System.Security.Cryptography;

namespace OrvelPack;

/// <summary>
/// Writes one new file and hashes its bytes as they go out (MD5 for the publication's checksums, SHA-256 for the build
/// cache), so that nothing written has to be read back.
/// </summary>
internal sealed class HashedFileWriter : IDisposable
{
    /// <summary>The size of the pieces a file is enciphered and written in.</summary>
    public const int ChunkSize = 1 << 16;

    private readonly FileStream _stream;
    private readonly IncrementalHash? _md5;
    private readonly IncrementalHash? _sha256;

    public HashedFileWriter(string path, bool md5, bool sha256)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        if (md5) _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        if (sha256) _sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    }

    public long Length { get; private set; }

    public void Write(ReadOnlySpan<byte> data)
    {
        _md5?.AppendData(data);
        _sha256?.AppendData(data);
        _stream.Write(data);
        Length += data.Length;
    }

    /// <summary>Enciphers <paramref name="plain"/> piece by piece with <paramref name="cipher"/> and writes it.</summary>
    public void WriteEnciphered(ReadOnlySpan<byte> plain, Func<byte[], byte[]> cipher)
    {
        var piece = new byte[Math.Min(ChunkSize, Math.Max(1, plain.Length))];
        for (int at = 0; at < plain.Length; at += piece.Length)
        {
            var n = Math.Min(piece.Length, plain.Length - at);
            if (n != piece.Length) piece = new byte[n];
            plain.Slice(at, n).CopyTo(piece);
            Write(cipher(piece));
        }
    }

    /// <summary>Copies a whole stream (enciphered with <paramref name="cipher"/> when one is given).</summary>
    public void CopyFrom(Stream source, Func<byte[], byte[]>? cipher)
    {
        var piece = new byte[ChunkSize];
        int n;
        while ((n = source.ReadAtLeast(piece, piece.Length, throwOnEndOfStream: false)) > 0)
        {
            if (cipher is null) Write(piece.AsSpan(0, n));
            else if (n == piece.Length) Write(cipher(piece));
            else Write(cipher(piece.AsSpan(0, n).ToArray()));
        }
    }

    public string Md5Hex() => Convert.ToHexStringLower(_md5!.GetHashAndReset());

    public string Sha256Hex() => Convert.ToHexString(_sha256!.GetHashAndReset());

    public void Dispose()
    {
        _stream.Dispose();
        _md5?.Dispose();
        _sha256?.Dispose();
    }
}
