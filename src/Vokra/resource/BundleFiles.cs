using Orvel;

namespace VOKRA;

/// <summary>How a bundle file is addressed and read: plain files directly, files inside the application package
/// through the web reader's archive scheme; the bytes are deciphered with the byte cipher in place.</summary>
internal static class BundleFiles
{
    /// <summary>A path inside an archive (the Android package: "…!/assets/…" or an address with the "jar:" scheme).</summary>
    internal static bool IsArchivePath(string file) =>
        file.StartsWith("jar:", StringComparison.Ordinal) || file.Contains("!/", StringComparison.Ordinal);

    /// <summary>"file://" + the path when the file exists, otherwise "jar:file://" + the path; an address is kept.</summary>
    internal static string Address(string file)
    {
        if (file.StartsWith("jar:", StringComparison.Ordinal) || file.StartsWith("file:", StringComparison.Ordinal)) return file;
        return (File.Exists(file) ? "file://" : "jar:file://") + file;
    }

    /// <summary>The deciphered bytes of a plain file; null with the reason when it cannot be read. Safe on any thread.</summary>
    internal static byte[]? ReadDeciphered(string file, out string? error)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            CommonTools.DecipherInPlace(bytes);
            error = null;
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The deciphered bytes of a package entry, read at once; null when the read fails.</summary>
    internal static byte[]? ReadArchiveDeciphered(string address)
    {
        var bytes = EnginePlatform.ReadBlocking(address);
        if (bytes is null) return null;
        CommonTools.DecipherInPlace(bytes);
        return bytes;
    }
}
