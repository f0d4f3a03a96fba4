using System.Security.Cryptography;
using System.Text;

/// <summary>MD5 helpers with their own text forms.</summary>
public static class Md5Util
{
    /// <summary>
    /// MD5 of a file: each byte in lower-case hex without a leading zero, concatenated (16 to 32 characters).
    /// A missing file writes the message to standard output and gives "".
    /// </summary>
    public static string GetFileHash(string filePath)
    {
        byte[] hash;
        try
        {
            using var stream = File.OpenRead(filePath);
            hash = MD5.HashData(stream);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Console.WriteLine(e.Message);
            return "";
        }
        var sb = new StringBuilder(32);
        foreach (var b in hash) sb.Append(b.ToString("x"));
        return sb.ToString();
    }

    /// <summary>MD5 of the text's bytes in the platform's default encoding, 32 lower-case hex digits.</summary>
    public static string MD5Encrypt(string strText) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.Default.GetBytes(strText)));
}
