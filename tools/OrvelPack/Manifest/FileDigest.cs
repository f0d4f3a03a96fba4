using System.Security.Cryptography;

namespace OrvelPack;

/// <summary>The checksum of a published file: MD5 as 32 lower-case hex digits.</summary>
public static class FileDigest
{
    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    public static string Md5Hex(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
