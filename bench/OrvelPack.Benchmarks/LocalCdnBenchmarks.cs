/*
 * Measures the servers' cost per request over real loopback connections. Setup writes one small
 * file, starts a bare Kestrel server and three LocalCdn instances that differ only in logging, and
 * opens one socket to each. Every benchmark is a single Exchange, which sends prepared request
 * bytes and reads the answer into a shared buffer. That buffer and the kept-alive sockets allow
 * one exchange at a time. An answer must be read to its end, or its remaining bytes would be taken
 * for the start of the next one.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace OrvelPack.Benchmarks;

/// <summary>
/// One small request (a 1 KB file over a kept-alive loopback connection) to the local CDN, against the floor of the
/// same request answered by a bare Kestrel server with a body from memory. The client is a raw socket that allocates
/// nothing, so the allocated column is the servers' (the memory diagnoser counts every thread).
/// </summary>
[MemoryDiagnoser]
public class LocalCdnBenchmarks
{
    private const int FileSize = 1024;
    /// <summary>
    /// Setup fills this once. The bare server sends it from memory, and the CDN instances serve the
    /// same bytes from disk.
    /// </summary>
    private static readonly byte[] Body = new byte[FileSize];

    private string m_root = "";
    private WebApplication? m_plain;
    private LocalCdn? m_cdn;
    private LocalCdn? m_logged;
    private LocalCdn? m_loggedText;
    private readonly List<Socket> m_sockets = [];
    private Socket? m_toPlain, m_toCdn, m_toLogged, m_toLoggedText;
    private readonly byte[] m_get = Encoding.ASCII.GetBytes("GET /Asset/small.bin HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");
    private byte[] m_conditional = [];
    /// <summary>
    /// Has to hold a whole answer, headers and body, since Exchange appends each read and does not
    /// wrap round.
    /// </summary>
    private readonly byte[] m_buffer = new byte[16384];

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), $"orvelpack-cdn-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(Path.Combine(m_root, "Asset"));
        new Random(1).NextBytes(Body);
        File.WriteAllBytes(Path.Combine(m_root, "Asset", "small.bin"), Body);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseSockets(o => o.UnsafePreferInlineScheduling = true).ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Port 0 lets the system choose a free port, so the real number is known only after
            // the server has started.
            k.Listen(IPAddress.Loopback, 0);
        });
        m_plain = builder.Build();
        // This overload of Run only registers the final handler; StartAsync on the next line
        // starts the server.
        m_plain.Run(AnswerFromMemory);
        m_plain.StartAsync().GetAwaiter().GetResult();
        var plainPort = new Uri(m_plain.Urls.First()).Port;

        m_cdn = new LocalCdn(new LocalCdnOptions { Root = m_root });
        m_cdn.Start();
        // As `serve` logs: every line to a synchronized writer (here one that drops it).
        var sink = TextWriter.Synchronized(TextWriter.Null);
        m_logged = new LocalCdn(new LocalCdnOptions { Root = m_root, LogWriter = sink });
        m_logged.Start();
        // Logs through a callback that takes finished text, where the instance above is given the
        // writer itself; the two benchmarks show what that difference costs.
        m_loggedText = new LocalCdn(new LocalCdnOptions { Root = m_root, Log = sink.WriteLine });
        m_loggedText.Start();

        m_toPlain = Connect(plainPort);
        m_toCdn = Connect(m_cdn.Port);
        m_toLogged = Connect(m_logged.Port);
        m_toLoggedText = Connect(m_loggedText.Port);
        var first = Encoding.ASCII.GetString(m_buffer, 0, Exchange(m_toCdn, m_get));
        // The 5 skips "ETag:", and Trim removes the space after it. The tag is sent back
        // unchanged, quotes included, as If-None-Match.
        var etag = first.Split("\r\n").First(l => l.StartsWith("ETag:", StringComparison.OrdinalIgnoreCase))[5..].Trim();
        m_conditional = Encoding.ASCII.GetBytes($"GET /Asset/small.bin HTTP/1.1\r\nHost: 127.0.0.1\r\nIf-None-Match: {etag}\r\n\r\n");
        // Proves once that the tag matches, so NotModified cannot end up timing full answers.
        if (!Encoding.ASCII.GetString(m_buffer, 0, Exchange(m_toCdn, m_conditional)).StartsWith("HTTP/1.1 304", StringComparison.Ordinal))
            throw new InvalidOperationException("the conditional request was not answered 304");
    }

    private static async Task AnswerFromMemory(HttpContext context)
    {
        // Exchange finds the end of an answer by this header. Without it the length would be read
        // as 0 and the body left in the socket.
        context.Response.ContentLength = FileSize;
        context.Response.ContentType = "application/octet-stream";
        await context.Response.BodyWriter.WriteAsync(Body);
    }

    private Socket Connect(int port)
    {
        // NoDelay turns off Nagle's algorithm, so a small request is sent without waiting for more
        // data.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        m_sockets.Add(socket);
        return socket;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The clients close before the servers stop, and the folder goes last, when no server is
        // using it.
        foreach (var s in m_sockets) s.Dispose();
        m_cdn?.Dispose();
        m_logged?.Dispose();
        m_loggedText?.Dispose();
        m_plain?.StopAsync().GetAwaiter().GetResult();
        m_plain?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(m_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "bare Kestrel, 1 KB from memory")]
    public int BareKestrel() => Exchange(m_toPlain!, m_get);

    [Benchmark(Description = "LocalCdn, 1 KB file, no log")]
    public int SmallFile() => Exchange(m_toCdn!, m_get);

    [Benchmark(Description = "LocalCdn, 1 KB file, log writer")]
    public int SmallFileLogged() => Exchange(m_toLogged!, m_get);

    [Benchmark(Description = "LocalCdn, 1 KB file, log as text")]
    public int SmallFileLoggedAsText() => Exchange(m_toLoggedText!, m_get);

    [Benchmark(Description = "LocalCdn, If-None-Match, 304")]
    public int NotModified() => Exchange(m_toCdn!, m_conditional);

    /// <summary>Sends a request and reads its whole answer (headers, then Content-Length bytes) into the buffer.</summary>
    private int Exchange(Socket socket, byte[] request)
    {
        socket.Send(request);
        int got = 0, headerEnd = -1;
        // The length is unknown until the blank line has arrived, so this value keeps the loop
        // reading until then.
        long total = long.MaxValue;
        while (got < total)
        {
            var n = socket.Receive(m_buffer, got, m_buffer.Length - got, SocketFlags.None);
            if (n == 0) throw new InvalidOperationException("connection closed");
            got += n;
            // Searches all the bytes received so far, because the blank line may be split between
            // two reads. With headerEnd = 150 and a 1,024-byte body, total becomes 150 + 4 + 1,024
            // = 1,178.
            if (headerEnd < 0 && (headerEnd = m_buffer.AsSpan(0, got).IndexOf("\r\n\r\n"u8)) >= 0)
                total = headerEnd + 4 + ContentLength(m_buffer.AsSpan(0, headerEnd));
        }
        return got;
    }

    private static long ContentLength(ReadOnlySpan<byte> headers)
    {
        var at = headers.IndexOf("\r\nContent-Length: "u8);
        // An answer without the header, such as a 304, is taken to have no body, so the exchange
        // ends at the blank line.
        if (at < 0) return 0;
        // 18 is the length of the searched text: two bytes of line break, 14 of name, the colon
        // and the space.
        var digits = headers[(at + 18)..];
        long value = 0;
        foreach (var b in digits)
        {
            if (b is < (byte)'0' or > (byte)'9') break;
            // Builds the number digit by digit: "1024" goes 1, 10, 102, 1024. The loop stops at
            // the line break or at the end of the headers.
            value = value * 10 + (b - '0');
        }
        return value;
    }
}
