using System.Text;

namespace VOKRA;

public static class ByteToString
{
    /// <summary>UTF-8 text with every NUL character removed.</summary>
    public static string toString(byte[] src) => Encoding.UTF8.GetString(src).Replace("\0", "");
}
