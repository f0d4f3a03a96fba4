/*
 * Serves reads that need no network. Read sorts an address by its prefix into an archive entry or
 * a plain file; both routes open a stream of known length and end in Copy, which pumps it into a
 * WebBodySink while reporting progress on the operation. Foreseen failures return as error text in
 * the tuple, while cancellation and other I/O exceptions pass to the caller.
 */
using System.IO.Compression;

namespace Orvel;

/// <summary>Reads of plain paths, <c>file://</c> addresses and archive entries (<c>jar:file://&lt;archive&gt;!/&lt;entry&gt;</c>), synchronously.</summary>
internal static class WebLocalRead
{
    public static (byte[]? Bytes, string? Error) Read(WebReadOperation op, string address, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        if (address.Length == 0) return (null, "Empty address");
        // The two known prefixes are tested before HasScheme, which would match them as well and
        // reject them as unsupported.
        if (StartsWith(address, "jar:")) return ReadArchive(op, address, token);
        string path;
        if (StartsWith(address, "file:")) path = FilePathOf(address);
        else if (HasScheme(address, out var scheme)) return (null, $"Unsupported address scheme '{scheme}': {address}");
        else path = address;
        if (!Path.IsPathRooted(path)) path = Path.Combine(op.BaseFolder, path);
        return ReadFile(op, path, token);
    }

    internal static bool StartsWith(string s, string prefix) => s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    private static (byte[]?, string?) ReadFile(WebReadOperation op, string path, CancellationToken token)
    {
        // The literal name wins: "a%20b.txt" is opened as "a b.txt" only when no file has the
        // escaped name.
        if (!File.Exists(path) && path.Contains('%'))
        {
            var unescaped = Uri.UnescapeDataString(path);
            if (File.Exists(unescaped)) path = unescaped;
        }
        if (!File.Exists(path)) return (null, $"File not found: '{path}'");
        // A buffer size of 1 turns off FileStream's own buffering, as Copy already reads in
        // blocks.
        using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return Copy(op, source, source.Length, token);
    }

    private static (byte[]?, string?) ReadArchive(WebReadOperation op, string address, CancellationToken token)
    {
        int bang = address.IndexOf("!/", StringComparison.Ordinal);
        var inner = address[4..];
        if (bang < 0 || !StartsWith(inner, "file:")) return (null, $"Malformed archive address (expected jar:file://<archive>!/<entry>): {address}");
        var archive = FilePathOf(address[4..bang]);
        if (!Path.IsPathRooted(archive)) archive = Path.Combine(op.BaseFolder, archive);
        var entryName = address[(bang + 2)..];
        if (!File.Exists(archive)) return (null, $"Archive not found: '{archive}'");
        ZipArchive zip;
        try { zip = ZipFile.OpenRead(archive); }
        catch (InvalidDataException e) { return (null, $"Archive '{archive}' is not readable: {e.Message}"); }
        using var _ = zip;
        var entry = zip.GetEntry(entryName) ?? zip.GetEntry(entryName.Replace('\\', '/'));
        if (entry is null || entry.FullName.EndsWith('/')) return (null, $"Entry '{entryName}' not found in archive '{archive}'");
        using var source = entry.Open();
        return Copy(op, source, entry.Length, token);
    }

    private static (byte[]?, string?) Copy(WebReadOperation op, Stream source, long length, CancellationToken token)
    {
        op.SetLength(length);
        // A resumable read keeps 0 bytes, so a local source is always copied from its start.
        using var sink = op.Resumable ? WebBodySink.ForPartial(op.FilePath!, 0, op.HashMd5) : WebBodySink.For(op.FilePath, length, op.MemoryLimit);
        var buffer = new byte[WebReaderState.BufferSize];
        long received = 0;
        int n;
        while ((n = source.Read(buffer)) > 0)
        {
            token.ThrowIfCancellationRequested();
            sink.Write(buffer.AsSpan(0, n));
            received += n;
            op.AddReceived(n);
        }
        // Returning before Commit leaves a plain download's target untouched; a partial file keeps
        // what was written.
        if (received != length) return (null, $"Body ended after {received} of {length} bytes");
        var bytes = sink.Commit();
        // The sink sets its digest inside Commit, so this must follow it.
        if (op.Resumable) op.SetMd5(sink.Md5);
        op.Code = 200;
        return (bytes, null);
    }

    private static string FilePathOf(string fileAddress)
    {
        // file://<path>; also file:///C:/x on Windows and file:/x.
        var p = fileAddress[5..];
        if (p.StartsWith("//", StringComparison.Ordinal)) p = p[2..];
        if (p.Length >= 3 && p[0] == '/' && char.IsAsciiLetter(p[1]) && p[2] == ':') p = p[1..];
        return p;
    }

    /// <summary>
    /// A false result can still leave text in scheme: "C:/x" gives "C".
    /// </summary>
    private static bool HasScheme(string address, out string scheme)
    {
        int colon = address.IndexOf(':');
        scheme = colon > 0 ? address[..colon] : "";
        // A single letter before the colon is a Windows drive, not a scheme.
        if (colon < 2) return false;
        foreach (var c in scheme)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return false;
        return char.IsAsciiLetter(scheme[0]);
    }
}
