namespace Orvel;

/// <summary>
/// Where a read's body goes: a buffer that grows with the bytes that arrived (never with the length a server
/// announces), or for a download a temporary file of its own beside the target that replaces the target only
/// once the body is whole. Disposing without <see cref="Commit"/> drops what was written and leaves the target as it was.
/// </summary>
internal sealed class WebBodySink : IDisposable
{
    private const int FirstBlock = 64 * 1024;

    private readonly long m_expected;
    private readonly long m_memoryLimit;
    private readonly string? m_target;
    private readonly string? m_temp;
    private readonly FileStream? m_file;
    private byte[] m_buffer = Array.Empty<byte>();
    private int m_count;
    private bool m_moved;

    // A resumable download writes straight into its partial file, which stays (with what arrived) whatever happens.
    private readonly bool m_partial;
    private readonly System.Security.Cryptography.IncrementalHash? m_md5;

    private WebBodySink(long expected, string? target, long memoryLimit)
    {
        m_expected = expected;
        m_memoryLimit = Math.Min(memoryLimit, Array.MaxLength);
        if (target is null)
        {
            if (expected > m_memoryLimit) throw TooLarge(expected);
            return;
        }
        m_target = target;
        var dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // A name of its own per read: two downloads to one target never write or delete each other's file.
        m_temp = $"{target}.{Guid.NewGuid():N}.download";
        m_file = new FileStream(m_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920);
    }

    private WebBodySink(string partialPath, long keep, bool md5)
    {
        m_expected = -1;
        m_memoryLimit = 0;
        m_partial = true;
        m_target = partialPath;
        var dir = Path.GetDirectoryName(partialPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        m_file = new FileStream(partialPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1);
        if (md5) m_md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        if (keep > m_file.Length) keep = 0;
        if (m_file.Length != keep) m_file.SetLength(keep);
        if (m_md5 is not null && keep > 0)
        {
            // The kept part is hashed first, so the digest covers the whole file.
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(WebReaderState.BufferSize);
            try
            {
                m_file.Position = 0;
                int n;
                while ((n = m_file.Read(buffer, 0, WebReaderState.BufferSize)) > 0) m_md5.AppendData(buffer, 0, n);
            }
            finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        }
        m_file.Position = keep;
    }

    /// <summary>
    /// A sink into a partial file that keeps its first <paramref name="keep"/> bytes (0: starts it afresh) and appends
    /// the body; with <paramref name="md5"/> it also hashes the whole file. What was written stays when the read fails.
    /// </summary>
    public static WebBodySink ForPartial(string partialPath, long keep, bool md5) => new(partialPath, keep, md5);

    /// <summary>The lowercase hex MD5 of the whole partial file, once <see cref="Commit"/> has run; null otherwise.</summary>
    public string? Md5 { get; private set; }

    /// <summary>A sink into memory (<paramref name="target"/> null) or into a file; <paramref name="expected"/> is the announced
    /// length or -1. An in-memory body past <paramref name="memoryLimit"/> bytes (announced or decoded) fails the read.</summary>
    public static WebBodySink For(string? target, long expected, long memoryLimit) => new(expected, target, memoryLimit);

    private IOException TooLarge(long bytes) => new($"Body too large to keep in memory ({bytes} bytes, the limit is {m_memoryLimit})");

    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (m_partial)
        {
            m_file!.Write(bytes);
            m_md5?.AppendData(bytes);
            return;
        }
        if (m_temp is not null)
        {
            m_file!.Write(bytes);
            return;
        }
        if (m_count + bytes.Length > m_buffer.Length) Grow(m_count + bytes.Length);
        bytes.CopyTo(m_buffer.AsSpan(m_count));
        m_count += bytes.Length;
    }

    private void Grow(long needed)
    {
        if (needed > m_memoryLimit) throw TooLarge(needed);
        long size = Math.Max(FirstBlock, (long)m_buffer.Length * 2);
        // Doubling with what arrived, capped at the announced length so a whole body ends in a buffer of its exact size.
        if (m_expected >= needed && size > m_expected) size = m_expected;
        size = Math.Clamp(size, needed, m_memoryLimit);
        Array.Resize(ref m_buffer, (int)size);
    }

    /// <summary>Ends a whole body: returns the bytes of an in-memory read, or moves the download over its target (null).</summary>
    public byte[]? Commit()
    {
        if (m_partial)
        {
            m_file!.Flush(flushToDisk: false);
            m_file.Dispose();
            if (m_md5 is not null) Md5 = Convert.ToHexStringLower(m_md5.GetHashAndReset());
            m_moved = true;
            return null;
        }
        if (m_temp is null) return m_count == m_buffer.Length ? m_buffer : m_buffer.AsSpan(0, m_count).ToArray();
        m_file!.Dispose();
        File.Move(m_temp!, m_target!, overwrite: true);
        m_moved = true;
        return null;
    }

    public void Dispose()
    {
        if (m_partial)
        {
            m_md5?.Dispose();
            if (m_moved) return;
            try { m_file!.Dispose(); }
            catch (IOException) { }
            return;
        }
        if (m_temp is null || m_moved) return;
        m_file?.Dispose();
        try { File.Delete(m_temp); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
