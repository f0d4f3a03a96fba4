using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Orvel;

/// <summary>
/// The web reader of one engine: reads <c>file://</c> addresses and plain paths, archive entries
/// (<c>jar:file://&lt;archive&gt;!/&lt;entry&gt;</c>) and <c>http(s)://</c> addresses. All HTTP reads share one client;
/// its settings take effect for the reads started after they change. Read it through <see cref="WebReader"/>.
/// <para>Time limits of an HTTP read: <see cref="ConnectTimeout"/> (30 s) for opening a connection,
/// <see cref="StallTimeout"/> (30 s) for a server that sends nothing, and optionally a limit for the whole read
/// (<see cref="DefaultTimeout"/> or the read's own). Time spent waiting for a free connection to the server
/// (<see cref="MaxConnectionsPerServer"/>) counts against none of them. The limits take their time from the engine's
/// <see cref="Engine.TimeProvider"/>: real time on the real clock; on a manual clock they run out as frames step it.</para>
/// </summary>
public sealed class WebReaderState : IDisposable
{
    internal const int BufferSize = 81920;

    private readonly Engine m_engine;
    private readonly object m_lock = new();
    private readonly CancellationTokenSource m_disposed = new();
    private readonly List<HttpPool> m_retired = new();
    private HttpPool? m_pool;
    private int m_maxConnections = 8;
    private TimeSpan m_connectTimeout = TimeSpan.FromSeconds(30);
    private TimeSpan m_stallTimeout = TimeSpan.FromSeconds(30);
    private int m_inFlight;
    private long m_maxMemoryBody = 512L * 1024 * 1024;

    internal WebReaderState(Engine engine) => m_engine = engine;

    /// <summary>Most connections open at once to one server (default 8); further reads of that server wait for one.</summary>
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
                RetirePool();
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
                RetirePool();
            }
        }
    }

    /// <summary>
    /// Longest time an HTTP read goes without receiving a byte of the body (default 30 s); the head of the answer
    /// may take <see cref="ConnectTimeout"/> plus this long after the request is sent. A read that hits it ends as
    /// an error. <see cref="Timeout.InfiniteTimeSpan"/> turns it off.
    /// </summary>
    public TimeSpan StallTimeout
    {
        get => m_stallTimeout;
        set
        {
            if (value != Timeout.InfiniteTimeSpan) ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            m_stallTimeout = value;
        }
    }

    /// <summary>
    /// Most bytes an in-memory read keeps (default 512 MiB), counted on the decoded body: an announced length or a
    /// compressed body that decodes past it ends the read as an error. Downloads to a file are not limited.
    /// </summary>
    public long MaxMemoryBody
    {
        get => Interlocked.Read(ref m_maxMemoryBody);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            Interlocked.Exchange(ref m_maxMemoryBody, value);
        }
    }

    /// <summary>Time limit of the whole of a read started without one; null (the default) for none.</summary>
    public TimeSpan? DefaultTimeout { get; set; }

    /// <summary>Reads that have not ended yet.</summary>
    public int InFlight => Volatile.Read(ref m_inFlight);

    /// <summary>Cancelled once the engine has let go of the reader; reads started then end at once with an error.</summary>
    public CancellationToken DisposedToken => m_disposed.Token;

    /// <summary>Starts reading <paramref name="address"/> into memory.</summary>
    public WebReadOperation Get(string address, TimeSpan? timeout = null) => Start(address, null, timeout);

    /// <summary>Starts reading <paramref name="address"/> into <paramref name="filePath"/>, streaming the body to disk.
    /// The file appears (replacing an older one) only once the whole body has arrived; a read that fails leaves it as it was.</summary>
    public WebReadOperation Download(string address, string filePath, TimeSpan? timeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return Start(address, filePath, timeout);
    }

    /// <summary>
    /// Starts or resumes a download into <paramref name="partialPath"/>, which is written in place and keeps what
    /// arrived when the read fails. When the file holds bytes and <paramref name="ifRange"/> (the
    /// <see cref="WebReadOperation.Validator"/> of the read that wrote them) is given, only the rest is asked for, with
    /// a range request that the server answers whole when the file changed since. With <paramref name="md5"/> the
    /// operation's <see cref="WebReadOperation.Md5"/> is the digest of the whole file. Connect and stall limits apply.
    /// </summary>
    public WebReadOperation Resume(string address, string partialPath, string? ifRange, bool md5 = true, TimeSpan? timeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(partialPath);
        return Start(address, partialPath, timeout, resumable: true, ifRange, md5);
    }

    /// <summary>
    /// As <see cref="Resume"/>, for work off the frame: the read starts at once on the calling thread (not through the
    /// work runner) and its results are published where it ends, without waiting for a frame; await
    /// <see cref="WebReadOperation.Ended"/>. Time limits still run on the engine's time.
    /// </summary>
    public WebReadOperation ResumeOffFrame(string address, string partialPath, string? ifRange, bool md5 = true, TimeSpan? timeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(partialPath);
        return Start(address, partialPath, timeout, resumable: true, ifRange, md5, offFrame: true);
    }

    private WebReadOperation Start(string address, string? filePath, TimeSpan? timeout, bool resumable = false, string? ifRange = null, bool md5 = false, bool offFrame = false)
    {
        // Relative paths (of plain and file:// addresses, and of download targets) are taken from the data root,
        // never from the process's working directory.
        var root = m_engine.Platform.DataRoot;
        if (filePath is not null && !Path.IsPathRooted(filePath)) filePath = Path.Combine(root, filePath);
        var op = new WebReadOperation(m_engine, address ?? "", filePath, timeout ?? DefaultTimeout) { BaseFolder = root, MemoryLimit = MaxMemoryBody, Resumable = resumable, IfRange = ifRange, HashMd5 = md5, OffFrame = offFrame };
        if (m_disposed.IsCancellationRequested)
        {
            op.Finish(0, null, "The engine has been disposed.");
            return op;
        }
        Interlocked.Increment(ref m_inFlight);
        op.SetBegin(() => Run(op));
        if (offFrame) op.Begin();
        else m_engine.Work.Run(op.Begin);
        return op;
    }

    private void Run(WebReadOperation op)
    {
        var address = op.Address.Trim();
        if (WebLocalRead.StartsWith(address, "http://") || WebLocalRead.StartsWith(address, "https://"))
        {
            _ = RunHttpAsync(op, address);
            return;
        }
        using var limit = new CancellationTokenSource(Timeout.InfiniteTimeSpan, m_engine.TimeProvider);
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(m_disposed.Token, op.AbortToken, limit.Token);
        ArmWholeLimit(op, limit);
        byte[]? bytes = null;
        string? error;
        try { (bytes, error) = WebLocalRead.Read(op, address, whole.Token); }
        catch (Exception e) { error = Describe(e, op, limit, null); }
        End(op, bytes, error);
    }

    private async Task RunHttpAsync(WebReadOperation op, string address)
    {
        var time = m_engine.TimeProvider;
        using var limit = new CancellationTokenSource(Timeout.InfiniteTimeSpan, time);
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(m_disposed.Token, op.AbortToken, limit.Token);
        var stallLimit = m_stallTimeout;
        var firstByte = stallLimit == Timeout.InfiniteTimeSpan ? stallLimit : m_connectTimeout + stallLimit;
        using var stall = new WebHttpRead.StallTimer(stallLimit, firstByte, time);
        using var token = CancellationTokenSource.CreateLinkedTokenSource(whole.Token, stall.Token);
        SemaphoreSlim? gate = null;
        byte[]? bytes = null;
        string? error;
        try
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) error = $"Malformed address: {address}";
            else
            {
                var pool = Pool();
                // Waiting for a free connection to the server counts against no time limit.
                var slot = pool.Gate(uri);
                await slot.WaitAsync(whole.Token).ConfigureAwait(false);
                gate = slot;
                ArmWholeLimit(op, limit);
                (bytes, error) = await WebHttpRead.ReadAsync(op, pool.Client, uri, stall, token.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) { error = Describe(e, op, limit, stall); }
        finally { gate?.Release(); }
        End(op, bytes, error);
    }

    private static void ArmWholeLimit(WebReadOperation op, CancellationTokenSource limit)
    {
        if (op.Timeout is { } t && t > TimeSpan.Zero && t != Timeout.InfiniteTimeSpan) limit.CancelAfter(t);
    }

    private void End(WebReadOperation op, byte[]? bytes, string? error)
    {
        Interlocked.Decrement(ref m_inFlight);
        int code = op.Code;
        op.Finish(code, error is null || code >= 400 ? bytes : null, error);
    }

    private string Describe(Exception e, WebReadOperation op, CancellationTokenSource limit, WebHttpRead.StallTimer? stall)
    {
        // Cancelled, or its client disposed under it, by the engine's disposal.
        if (m_disposed.IsCancellationRequested) return "The engine has been disposed.";
        switch (e)
        {
            case OperationCanceledException when op.AbortToken.IsCancellationRequested:
                return "Request aborted";
            case OperationCanceledException when limit.IsCancellationRequested && op.Timeout is { } t:
                return $"Request timeout after {Seconds(t)} s";
            case OperationCanceledException when stall is { Fired: true }:
                return op.Code == 0
                    ? $"Request stalled: no answer within {Seconds(stall.FirstByte)} s"
                    : $"Request stalled: no data for {Seconds(stall.Limit)} s";
            case OperationCanceledException:
                // None of the read's own limits: taken for the connection's.
                return $"Cannot connect to destination host: connection timed out after {Seconds(m_connectTimeout)} s";
            case HttpRequestException { InnerException: ConnectTimeoutException c }:
                return "Cannot connect to destination host: " + c.Message;
            case HttpRequestException h:
                return ConnectError(h);
            case IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException:
                if (StorageErrors.IsDiskFull(e)) op.SetDiskFull();
                return e.Message;
            default:
                // Not a reader failure: a fault of our own. Log it loudly (to this engine) and still end the read.
                m_engine.Log.Write(LogKind.Exception, $"{e.GetType().FullName}: {e.Message}", e.StackTrace ?? "");
                return "Internal error: " + e.Message;
        }
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    private HttpPool Pool()
    {
        lock (m_lock)
        {
            ObjectDisposedException.ThrowIf(m_disposed.IsCancellationRequested, this);
            if (m_pool is not null) return m_pool;
            var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = m_maxConnections,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                // Bodies are decoded by the reader, which checks that they decode whole.
                AutomaticDecompression = DecompressionMethods.None,
                // The connect limit is the reader's own, on the engine's time.
                ConnectCallback = ConnectWithin(m_connectTimeout, m_engine.TimeProvider),
            };
            handler.SslOptions.RemoteCertificateValidationCallback = WebReader.CheckServerCertificate;
            var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Orvel", "1.0"));
            client.DefaultRequestHeaders.AcceptEncoding.ParseAdd("gzip, deflate");
            return m_pool = new HttpPool(client, m_maxConnections);
        }
    }

    /// <summary>Opens the TCP connection of a request as the handler would by itself, giving up after <paramref name="limit"/> of <paramref name="time"/>.</summary>
    private static Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>> ConnectWithin(TimeSpan limit, TimeProvider time) =>
        async (context, token) =>
        {
            using var timer = new CancellationTokenSource(limit, time);
            using var both = CancellationTokenSource.CreateLinkedTokenSource(token, timer.Token);
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(context.DnsEndPoint, both.Token).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (OperationCanceledException) when (timer.IsCancellationRequested && !token.IsCancellationRequested)
            {
                socket.Dispose();
                throw new ConnectTimeoutException($"connection timed out after {Seconds(limit)} s");
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        };

    /// <summary>A connection that did not open within the connect limit.</summary>
    private sealed class ConnectTimeoutException(string message) : TimeoutException(message);

    private void RetirePool()
    {
        // Reads in flight may still use the old client; it is disposed with the engine.
        if (m_pool is null) return;
        m_retired.Add(m_pool);
        m_pool = null;
    }

    /// <summary>One client and, per server, the slots of its connections.</summary>
    private sealed class HttpPool(HttpClient client, int limit)
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim> m_slots = new(StringComparer.OrdinalIgnoreCase);

        public HttpClient Client { get; } = client;

        public SemaphoreSlim Gate(Uri uri) => m_slots.GetOrAdd(uri.GetLeftPart(UriPartial.Authority), _ => new SemaphoreSlim(limit, limit));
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

    public void Dispose()
    {
        lock (m_lock)
        {
            if (m_disposed.IsCancellationRequested) return;
            m_disposed.Cancel();
            RetirePool();
            foreach (var p in m_retired) p.Client.Dispose();
            m_retired.Clear();
        }
    }
}
