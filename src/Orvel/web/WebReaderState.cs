using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Orvel;

/// <summary>
/// The web reader of one engine: reads <c>file://</c> addresses and plain paths, archive entries
/// (<c>jar:file://&lt;archive&gt;!/&lt;entry&gt;</c>) and <c>http(s)://</c> addresses. All HTTP reads share one client;
/// its settings take effect for the reads started after they change. Read it through <see cref="WebReader"/>.
/// </summary>
public sealed class WebReaderState : IDisposable
{
    private const int BufferSize = 81920;

    private readonly Engine m_engine;
    private readonly object m_lock = new();
    private readonly CancellationTokenSource m_disposed = new();
    private readonly List<HttpClient> m_retired = new();
    private HttpClient? m_client;
    private int m_maxConnections = 8;
    private TimeSpan m_connectTimeout = TimeSpan.FromSeconds(30);
    private int m_inFlight;

    internal WebReaderState(Engine engine) => m_engine = engine;

    /// <summary>Most connections open at once to one server (default 8).</summary>
    public int MaxConnectionsPerServer
    {
        get => m_maxConnections;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (m_lock)
            {
                if (m_maxConnections == value) return;
                m_maxConnections = value;
                RetireClient();
            }
        }
    }

    /// <summary>Longest wait for a connection to a server to open (default 30 s); a read that hits it ends as an error.</summary>
    public TimeSpan ConnectTimeout
    {
        get => m_connectTimeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            lock (m_lock)
            {
                if (m_connectTimeout == value) return;
                m_connectTimeout = value;
                RetireClient();
            }
        }
    }

    /// <summary>Time limit of reads started without one; null (the default) for none.</summary>
    public TimeSpan? DefaultTimeout { get; set; }

    /// <summary>Reads that have not ended yet.</summary>
    public int InFlight => Volatile.Read(ref m_inFlight);

    internal CancellationToken DisposedToken => m_disposed.Token;

    /// <summary>Starts reading <paramref name="address"/> into memory.</summary>
    public WebReadOperation Get(string address, TimeSpan? timeout = null) => Start(address, null, timeout);

    /// <summary>Starts reading <paramref name="address"/> into <paramref name="filePath"/>, streaming the body to disk.
    /// The file appears (replacing an older one) only once the whole body has arrived.</summary>
    public WebReadOperation Download(string address, string filePath, TimeSpan? timeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return Start(address, filePath, timeout);
    }

    private WebReadOperation Start(string address, string? filePath, TimeSpan? timeout)
    {
        // Relative paths (of plain and file:// addresses, and of download targets) are taken from the data root,
        // never from the process's working directory.
        var root = m_engine.Platform.DataRoot;
        if (filePath is not null && !Path.IsPathRooted(filePath)) filePath = Path.Combine(root, filePath);
        var op = new WebReadOperation(m_engine, address ?? "", filePath, timeout ?? DefaultTimeout) { BaseFolder = root };
        if (m_disposed.IsCancellationRequested)
        {
            op.Finish(0, null, "The engine has been disposed.");
            return op;
        }
        Interlocked.Increment(ref m_inFlight);
        _ = Task.Run(() => RunAsync(op));
        return op;
    }

    private async Task RunAsync(WebReadOperation op)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(m_disposed.Token, op.AbortToken);
        if (op.Timeout is { } limit && limit > TimeSpan.Zero && limit != Timeout.InfiniteTimeSpan) cts.CancelAfter(limit);
        int code = 0;
        byte[]? bytes = null;
        string? error;
        try
        {
            (code, bytes, error) = await ReadAsync(op, cts.Token).ConfigureAwait(false);
        }
        catch (Exception) when (m_disposed.IsCancellationRequested)
        {
            // Cancelled, or its client disposed under it, by the engine's disposal.
            error = "The engine has been disposed.";
            code = 0;
            bytes = null;
        }
        catch (OperationCanceledException)
        {
            // Neither aborted nor past the read's own limit: the connection did not open in time.
            error = op.AbortToken.IsCancellationRequested ? "Request aborted"
                : cts.IsCancellationRequested && op.Timeout is { } t ? $"Request timeout after {t.TotalSeconds:0.###} s"
                : $"Cannot connect to destination host: connection timed out after {m_connectTimeout.TotalSeconds:0.###} s";
            code = 0;
            bytes = null;
        }
        catch (HttpRequestException e)
        {
            error = ConnectError(e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            error = e.Message;
        }
        catch (Exception e)
        {
            // Not a reader failure: a fault of our own. Log it loudly (to this engine) and still end the read.
            m_engine.Log.Write(LogKind.Exception, $"{e.GetType().FullName}: {e.Message}", e.StackTrace ?? "");
            error = "Internal error: " + e.Message;
        }
        Interlocked.Decrement(ref m_inFlight);
        op.Finish(code, error is null ? bytes : (code >= 400 ? bytes : null), error);
    }

    private async Task<(int Code, byte[]? Bytes, string? Error)> ReadAsync(WebReadOperation op, CancellationToken token)
    {
        var address = op.Address.Trim();
        if (address.Length == 0) return (0, null, "Empty address");
        if (StartsWith(address, "http://") || StartsWith(address, "https://")) return await ReadHttpAsync(op, address, token).ConfigureAwait(false);
        if (StartsWith(address, "jar:")) return await ReadArchiveAsync(op, address, token).ConfigureAwait(false);

        string path;
        if (StartsWith(address, "file:")) path = FilePathOf(address);
        else if (HasScheme(address, out var scheme)) return (0, null, $"Unsupported address scheme '{scheme}': {address}");
        else path = address;
        if (!Path.IsPathRooted(path)) path = Path.Combine(op.BaseFolder, path);
        return await ReadFileAsync(op, path, token).ConfigureAwait(false);
    }

    private async Task<(int, byte[]?, string?)> ReadFileAsync(WebReadOperation op, string path, CancellationToken token)
    {
        if (!File.Exists(path) && path.Contains('%'))
        {
            var unescaped = Uri.UnescapeDataString(path);
            if (File.Exists(unescaped)) path = unescaped;
        }
        if (!File.Exists(path)) return (0, null, $"File not found: '{path}'");
        await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true);
        op.SetLength(source.Length);
        var bytes = await CopyBodyAsync(op, source, source.Length, token).ConfigureAwait(false);
        return (200, bytes, null);
    }

    private async Task<(int, byte[]?, string?)> ReadArchiveAsync(WebReadOperation op, string address, CancellationToken token)
    {
        // jar:file://<archive>!/<entry>
        int bang = address.IndexOf("!/", StringComparison.Ordinal);
        var inner = address[4..];
        if (bang < 0 || !StartsWith(inner, "file:")) return (0, null, $"Malformed archive address (expected jar:file://<archive>!/<entry>): {address}");
        var archive = FilePathOf(address[4..bang]);
        if (!Path.IsPathRooted(archive)) archive = Path.Combine(op.BaseFolder, archive);
        var entryName = address[(bang + 2)..];
        if (!File.Exists(archive)) return (0, null, $"Archive not found: '{archive}'");
        ZipArchive zip;
        try { zip = ZipFile.OpenRead(archive); }
        catch (InvalidDataException e) { return (0, null, $"Archive '{archive}' is not readable: {e.Message}"); }
        using var _ = zip;
        var entry = zip.GetEntry(entryName) ?? zip.GetEntry(entryName.Replace('\\', '/'));
        if (entry is null || entry.FullName.EndsWith('/')) return (0, null, $"Entry '{entryName}' not found in archive '{archive}'");
        op.SetLength(entry.Length);
        await using var source = entry.Open();
        var bytes = await CopyBodyAsync(op, source, entry.Length, token).ConfigureAwait(false);
        return (200, bytes, null);
    }

    private async Task<(int, byte[]?, string?)> ReadHttpAsync(WebReadOperation op, string address, CancellationToken token)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return (0, null, $"Malformed address: {address}");
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await Client().SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        int code = (int)response.StatusCode;
        long length = response.Content.Headers.ContentLength ?? -1;
        op.SetLength(length);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (code >= 400)
        {
            // The answer's body is kept for in-memory reads; a download never writes it to the target.
            var errorBody = op.FilePath is null ? await ReadAllAsync(op, body, length, token).ConfigureAwait(false) : null;
            return (code, errorBody, $"HTTP {code} {response.ReasonPhrase}".TrimEnd());
        }
        byte[]? bytes;
        try { bytes = await CopyBodyAsync(op, body, length, token).ConfigureAwait(false); }
        catch (HttpIOException e) when (!token.IsCancellationRequested)
        {
            return (code, null, $"Body ended after {op.BytesReceived} of {length} bytes ({e.Message})");
        }
        if (length >= 0 && op.BytesReceived != length)
            return (code, null, $"Body ended after {op.BytesReceived} of {length} bytes");
        return (code, bytes, null);
    }

    /// <summary>Copies a body into memory, or for a download into a temporary file that replaces the target at the end.</summary>
    private static async Task<byte[]?> CopyBodyAsync(WebReadOperation op, Stream source, long length, CancellationToken token)
    {
        if (op.FilePath is null) return await ReadAllAsync(op, source, length, token).ConfigureAwait(false);
        var target = op.FilePath;
        var dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = target + ".download";
        try
        {
            await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))
            {
                await PumpAsync(op, source, file, token).ConfigureAwait(false);
                await file.FlushAsync(token).ConfigureAwait(false);
            }
            if (length >= 0 && op.BytesReceived != length) throw new IOException($"Body ended after {op.BytesReceived} of {length} bytes");
            File.Move(temp, target, overwrite: true);
            return null;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static async Task<byte[]> ReadAllAsync(WebReadOperation op, Stream source, long length, CancellationToken token)
    {
        using var memory = length is > 0 and < int.MaxValue ? new MemoryStream((int)length) : new MemoryStream();
        await PumpAsync(op, source, memory, token).ConfigureAwait(false);
        return memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
    }

    private static async Task PumpAsync(WebReadOperation op, Stream source, Stream target, CancellationToken token)
    {
        var buffer = new byte[BufferSize];
        int n;
        while ((n = await source.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            await target.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            op.AddReceived(n);
        }
    }

    private HttpClient Client()
    {
        lock (m_lock)
        {
            ObjectDisposedException.ThrowIf(m_disposed.IsCancellationRequested, this);
            if (m_client is not null) return m_client;
            var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = m_maxConnections,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                AutomaticDecompression = DecompressionMethods.All,
                ConnectTimeout = m_connectTimeout,
            };
            handler.SslOptions.RemoteCertificateValidationCallback = WebReader.CheckServerCertificate;
            m_client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            m_client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Orvel", "1.0"));
            return m_client;
        }
    }

    private void RetireClient()
    {
        // Reads in flight may still use the old client; it is disposed with the engine.
        if (m_client is null) return;
        m_retired.Add(m_client);
        m_client = null;
    }

    private static string ConnectError(HttpRequestException e)
    {
        if (e.InnerException is SocketException s)
            return s.SocketErrorCode == SocketError.ConnectionRefused
                ? $"Cannot connect to destination host: connection refused ({e.Message})"
                : $"Cannot connect to destination host: {s.SocketErrorCode} ({e.Message})";
        if (e.InnerException is System.Security.Authentication.AuthenticationException a)
            return $"Secure connection failed: {a.Message}";
        return e.StatusCode is { } status ? $"HTTP {(int)status} {e.Message}" : $"Cannot connect to destination host: {e.Message}";
    }

    private static string FilePathOf(string fileAddress)
    {
        // file://<path>; also file:///C:/x on Windows and file:/x.
        var p = fileAddress[5..];
        if (p.StartsWith("//", StringComparison.Ordinal)) p = p[2..];
        if (p.Length >= 3 && p[0] == '/' && char.IsAsciiLetter(p[1]) && p[2] == ':') p = p[1..];
        return p;
    }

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

    private static bool StartsWith(string s, string prefix) => s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            if (m_disposed.IsCancellationRequested) return;
            m_disposed.Cancel();
            RetireClient();
            foreach (var c in m_retired) c.Dispose();
            m_retired.Clear();
        }
    }
}
