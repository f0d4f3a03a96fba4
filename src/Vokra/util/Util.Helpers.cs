using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Xml;

public static partial class Util
{
    static Util()
    {
        // The "gb18030" native blocks need the code-page encodings.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    /// <summary>The integer, or 0 when it does not parse.</summary>
    public static int GetInt(string vaule) =>
        int.TryParse(vaule, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Whether the name ends in "tga", "png", "jpg" or "bmp", ignoring case.</summary>
    public static bool IsTexture(string s) =>
        s.EndsWith("tga", StringComparison.OrdinalIgnoreCase) || s.EndsWith("png", StringComparison.OrdinalIgnoreCase)
        || s.EndsWith("jpg", StringComparison.OrdinalIgnoreCase) || s.EndsWith("bmp", StringComparison.OrdinalIgnoreCase);

    public static string GetOS() => "Android";

    /// <summary>
    /// The Unix time of <paramref name="date"/> read as local wall-clock time, in whole seconds truncated to 32 bits.
    /// The offset used is the one in force at <paramref name="date"/> (not the one of 1970), so summer dates are right too.
    /// </summary>
    public static int GetTimeStamp(DateTime date) => GetTimeStamp(date, TimeZoneInfo.Local);

    internal static int GetTimeStamp(DateTime date, TimeZoneInfo zone)
    {
        var wallClock = DateTime.SpecifyKind(date, DateTimeKind.Unspecified);
        long ticks = wallClock.Ticks - DateTime.UnixEpoch.Ticks - zone.GetUtcOffset(wallClock).Ticks;
        return unchecked((int)(ticks / TimeSpan.TicksPerSecond));
    }

    /// <summary>MD5 of a file's content, 32 lower-case hex digits; raises on failure.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new Exception("md5file() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>UTF-8 text of a buffer, skipping a leading byte-order mark when the buffer has 4 or more bytes.</summary>
    public static string? GetUTF8StringWithoutBom(byte[]? buffer)
    {
        if (buffer is null) return null;
        if (buffer.Length >= 4 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF)
            return Encoding.UTF8.GetString(buffer, 3, buffer.Length - 3);
        return Encoding.UTF8.GetString(buffer);
    }

    /// <summary>A native block holding <paramref name="text"/> in "gb18030" (no terminating zero); the caller frees it.</summary>
    public static IntPtr UTF8StringToIntptr(string text) => BytesToIntptr(Encoding.GetEncoding("gb18030").GetBytes(text));

    /// <summary>A native block holding a copy of <paramref name="bytes"/>; the caller frees it with Marshal.FreeHGlobal.</summary>
    public static IntPtr BytesToIntptr(byte[] bytes)
    {
        var block = Marshal.AllocHGlobal(Math.Max(1, bytes.Length));
        Marshal.Copy(bytes, 0, block, bytes.Length);
        return block;
    }

    /// <summary>A human-readable size: 512B, 1.5KB, 3M, 2GB.</summary>
    public static string GetFileLengthStr(long lengthOfDocument)
    {
        const double K = 1024, M = 1024 * 1024, G = 1024 * 1024 * 1024;
        double n = lengthOfDocument;
        if (lengthOfDocument < 1024) return lengthOfDocument.ToString(CultureInfo.InvariantCulture) + "B";
        if (n <= M) return Short(n / K) + "KB";
        if (n <= G) return Short(n / M) + "M";
        return Short(n / G) + "GB";
    }

    private static string Short(double v) => Math.Round(v, 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    // ---- XML accessors ---------------------------------------------------------------------------

    /// <summary>Parses bytes (a leading byte-order mark skipped) into a new root element; false for null bytes or bad XML.</summary>
    public static bool TryParse(byte[]? bytes, out XmlElement? root)
    {
        root = null;
        if (bytes is null) return false;
        var text = GetUTF8StringWithoutBom(bytes);
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(text ?? ""), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
            root = doc.DocumentElement;
            return root is not null;
        }
        catch (XmlException e)
        {
            LogError("xml parse failed: " + e.Message);
            return false;
        }
    }

    /// <summary>The node's text with "\n" sequences made line feeds; "" when missing.</summary>
    public static string GetText(XmlNode? node)
    {
        var text = node?.InnerText;
        return string.IsNullOrEmpty(text) ? "" : text.Replace("\\n", "\n");
    }

    /// <summary><see cref="GetText"/> without carriage returns and line feeds, trimmed.</summary>
    public static string GetCureText(XmlNode? node)
    {
        var text = GetText(node);
        if (text.Length == 0) return "";
        return text.Replace("\r", "").Replace("\n", "").Trim();
    }

    /// <summary>The attribute with "\n" sequences made line feeds; "" when the node is missing or the attribute empty.</summary>
    public static string GetValue(XmlNode? node, string name)
    {
        var value = Attribute(node, name);
        return string.IsNullOrEmpty(value) ? "" : value.Replace("\\n", "\n");
    }

    /// <summary>The attribute as a boolean; <paramref name="defValue"/> when missing, empty or not a boolean; false without a node.</summary>
    public static bool GetBool(XmlNode? node, string name, bool defValue)
    {
        if (node is null) return false;
        var value = Attribute(node, name);
        if (string.IsNullOrEmpty(value)) return defValue;
        return bool.TryParse(value, out var b) ? b : defValue;
    }

    public static int GetInt(XmlNode? node, string name) =>
        int.TryParse(Attribute(node, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static float GetFloat(XmlNode? node, string name) =>
        float.TryParse(Attribute(node, name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static string? Attribute(XmlNode? node, string name) => node?.Attributes?[name]?.Value;
}
