/*
 * Runs WebReader against real sockets on the loopback address, so status codes, cut bodies,
 * timeouts, aborts and connection limits come from actual network traffic. The nested server picks
 * its behaviour from the request path and runs on background tasks, while the test thread drives
 * the engine. A test starts requests through the static WebReader, hands them with the engine to
 * Finish or StepUntil, and only then reads their results. Server, engine and temporary directory
 * are instance fields, and xUnit builds a new instance for each test case, so settings changed on
 * the engine do not carry over.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using Orvel;

namespace Orvel.Tests;

public sealed class WebHttpTests : IDisposable
{
    /// <summary>A minimal HTTP/1.1 server on 127.0.0.1; one response per connection.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        /// <summary>
        /// Port 0 makes the system pick a free port, which is known only after Start; Url reads it
        /// back from the endpoint.
        /// </summary>
        private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource m_stop = new();
        private int m_open;
        private int m_maxOpen;
        private int m_requests;

        /// <summary>
        /// Starts with no permits, so requests to /gate wait until a test calls Release.
        /// </summary>
        public readonly SemaphoreSlim Gate = new(0);
        public readonly byte[] Big = new byte[2_000_000];

        public LoopbackServer()
        {
            // The fixed seed gives the same bytes on each run, and random content lets a lost or
            // shifted chunk show up when the saved file is compared.
            new Random(3).NextBytes(Big);
            m_listener.Start();
            // The task is not awaited; it ends when cancelling or stopping the listener makes the
            // accept call throw, which the loop catches.
            _ = AcceptLoop();
        }

        public int Requests => Volatile.Read(ref m_requests);
        /// <summary>Most requests held at the gate at once.</summary>
        public int MaxOpen => Volatile.Read(ref m_maxOpen);
        public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}{path}";

        private async Task AcceptLoop()
        {
            while (!m_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
                catch (Exception) { return; }
                // Not awaited, because a connection held at /gate or /hang would otherwise keep
                // the next one from being accepted.
                _ = Serve(client);
            }
        }

        private async Task Serve(TcpClient client)
        {
            // Disposing the client when the method ends closes the connection; for /short that
            // close is what cuts the body.
            using var _ = client;
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                // Reading single bytes stops the loop exactly at the blank line that ends the
                // request head.
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(one, m_stop.Token) == 1) head.Append((char)one[0]);
                // Counted once the head is in and before any answer, so tests can wait for
                // requests that are still held or hanging.
                Interlocked.Increment(ref m_requests);
                // In a request line such as "GET /gate HTTP/1.1" the second piece between spaces
                // is the path.
                var path = head.ToString().Split(' ')[1];
                switch (path)
                {
                    case "/version.json": await Reply(stream, 200, "OK", Encoding.UTF8.GetBytes("{\"resVer\":1001}")); break;
                    case "/missing": await Reply(stream, 404, "Not Found", Encoding.UTF8.GetBytes("no such file")); break;
                    case "/broken": await Reply(stream, 500, "Internal Server Error", Array.Empty<byte>()); break;
                    case "/big": await Reply(stream, 200, "OK", Big); break;
                    case "/gate":
                        // Increment returns the new number of held requests, which is offered as
                        // the peak. With two held at once the peak becomes 2 and stays there after
                        // both have left.
                        InterlockedMax(ref m_maxOpen, Interlocked.Increment(ref m_open));
                        try { await Gate.WaitAsync(m_stop.Token); }
                        finally { Interlocked.Decrement(ref m_open); }
                        await Reply(stream, 200, "OK", Encoding.UTF8.GetBytes("through"));
                        break;
                    // Sends nothing and ends only when Dispose cancels the token; the filtered
                    // catch below then swallows the exception.
                    case "/hang": await Task.Delay(Timeout.Infinite, m_stop.Token); break;
                    case "/short":
                        // Promises 100 bytes but sends the ten of "only ten b", which gives the
                        // "10 of 100" in the expected error.
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nonly ten b"), m_stop.Token);
                        break;
                    default: await Reply(stream, 400, "Bad Request", Array.Empty<byte>()); break;
                }
            }
            catch (Exception) when (m_stop.IsCancellationRequested) { }
            catch (IOException) { }
        }

        private async Task Reply(NetworkStream stream, int code, string reason, byte[] body)
        {
            var head = $"HTTP/1.1 {code} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), m_stop.Token);
            await stream.WriteAsync(body, m_stop.Token);
        }

        private static void InterlockedMax(ref int target, int value)
        {
            int seen;
            // CompareExchange writes only if the target still holds the value just seen. If the
            // target was 1, the value is 3 and another thread stores 2 in between, the exchange
            // fails, 2 is read and the loop tries again; it stops once the target is at least the
            // value.
            while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
        }

        public void Dispose()
        {
            // Cancelling comes first so that handlers failing during the shutdown already see the
            // token as cancelled and drop their exceptions.
            m_stop.Cancel();
            m_listener.Stop();
        }
    }

    private readonly LoopbackServer m_server = new();
    /// <summary>
    /// Only the path is made here; the directory does not exist until a download writes below it,
    /// which is why Dispose accepts that it is missing.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "orvel-http-" + Guid.NewGuid().ToString("N"));
    private readonly Engine m_engine = new();

    public WebHttpTests() => m_engine.Log.WriteToConsole = false;

    public void Dispose()
    {
        m_engine.Dispose();
        m_server.Dispose();
        try { Directory.Delete(m_dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void Reads_a_body_over_http()
    {
        var op = WebReader.Get(m_server.Url("/version.json"));
        WebReaderTests.Finish(m_engine, op);
        Assert.Null(op.Error);
        Assert.Equal(200, op.ResponseCode);
        Assert.Equal("{\"resVer\":1001}", op.Text);
    }

    /// <summary>
    /// ResponseCode reports the status line even when the request fails later: /short ends with
    /// code 200 and an error, so the code alone does not mean success.
    /// </summary>
    [Theory]
    [InlineData("/missing", 404, "HTTP 404 Not Found")]
    [InlineData("/broken", 500, "HTTP 500")]
    [InlineData("/short", 200, "Body ended after 10 of 100 bytes")]
    public void Error_statuses_and_cut_bodies_end_as_errors(string path, int code, string expected)
    {
        var op = WebReader.Get(m_server.Url(path));
        WebReaderTests.Finish(m_engine, op);
        // The error text is passed as the assertion message, so a wrong code is reported together
        // with its cause.
        Assert.True(code == op.ResponseCode, op.Error);
        Assert.NotNull(op.Error);
        Assert.Contains(expected, op.Error);
    }

    [Fact]
    public void The_body_of_an_error_answer_is_kept_but_never_downloaded_to_the_target()
    {
        var read = WebReader.Get(m_server.Url("/missing"));
        var target = Path.Combine(m_dir, "Asset", "x.bin");
        var download = WebReader.Download(m_server.Url("/missing"), target);
        WebReaderTests.Finish(m_engine, read, download);
        Assert.Equal("no such file", read.Text);
        Assert.Contains("404", download.Error);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_refused_connection_ends_as_an_error()
    {
        // Starting and stopping a listener yields a port that was free a moment ago and on which
        // nothing listens now, so connecting is refused at once.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var op = WebReader.Get($"http://127.0.0.1:{port}/version.json");
        WebReaderTests.Finish(m_engine, op);
        Assert.Equal(0, op.ResponseCode);
        Assert.Contains("Cannot connect to destination host", op.Error);
    }

    [Fact]
    public void A_connection_that_does_not_open_in_time_ends_as_an_error()
    {
        // A listener that never accepts, its queue filled: further connection attempts get no answer.
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        var port = ((IPEndPoint)full.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            // A system may queue some connections even with a backlog of 0, so several are opened
            // to use up the room.
            for (int i = 0; i < 4; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(s);
                // Wait returns false after 300 ms instead of throwing, so a filler that gets no
                // answer does not fail the test.
                s.ConnectAsync(IPAddress.Loopback, port).Wait(300);
            }
            m_engine.Web.ConnectTimeout = TimeSpan.FromMilliseconds(300);
            var op = WebReader.Get($"http://127.0.0.1:{port}/version.json");
            WebReaderTests.Finish(m_engine, op);
            Assert.Equal(0, op.ResponseCode);
            Assert.Contains("connection timed out", op.Error);
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    [Fact]
    public void A_read_past_its_time_limit_or_aborted_ends_as_an_error()
    {
        // Covers a limit given per request, a limit taken from the engine's default, and no limit.
        // The default is cleared before anything is stepped, so the second request must have taken
        // it at the Get call, and the third can end only through Abort.
        var timed = WebReader.Get(m_server.Url("/hang"), TimeSpan.FromMilliseconds(200));
        m_engine.Web.DefaultTimeout = TimeSpan.FromMilliseconds(200);
        var byDefault = WebReader.Get(m_server.Url("/hang"));
        m_engine.Web.DefaultTimeout = null;
        var aborted = WebReader.Get(m_server.Url("/hang"));
        // Waits until all three requests have reached the server, so the abort hits one that is
        // under way.
        Assert.True(WebReaderTests.StepUntil(m_engine, () => m_server.Requests >= 3));
        aborted.Abort();
        WebReaderTests.Finish(m_engine, timed, byDefault, aborted);
        Assert.Contains("timeout", timed.Error);
        Assert.Contains("timeout", byDefault.Error);
        Assert.Equal("Request aborted", aborted.Error);
    }

    [Fact]
    public void Download_streams_a_large_body_to_disk_with_progress()
    {
        var target = Path.Combine(m_dir, "DirVersion", "Asset", "big.orvel3d");
        var op = WebReader.Download(m_server.Url("/big"), target);
        float lastProgress = 0;
        bool monotonic = true;
        Assert.True(WebReaderTests.StepUntil(m_engine, () =>
        {
            if (op.IsDone) return true;
            float p = op.Progress;
            // Once false, the flag stays false, so a single drop in progress, or a value of 1
            // before IsDone, fails the test.
            monotonic &= p >= lastProgress && p < 1f;
            lastProgress = p;
            return false;
        }));
        Assert.True(monotonic);
        Assert.Null(op.Error);
        Assert.Equal(m_server.Big.Length, op.ContentLength);
        Assert.Equal(m_server.Big.Length, op.BytesReceived);
        Assert.Equal(m_server.Big, File.ReadAllBytes(target));
    }

    /// <summary>
    /// Three requests compete for the allowed connections; the peak at the gate must be 1 with a
    /// limit of 1, and 3 with a limit of 3.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Connections_per_server_are_limited(int limit)
    {
        m_engine.Web.MaxConnectionsPerServer = limit;
        var ops = Enumerable.Range(0, 3).Select(_ => WebReader.Get(m_server.Url("/gate"))).ToArray();
        // Waits for only as many requests as the limit lets through, since the others cannot
        // arrive while the gate is shut. The three permits released next also cover those that
        // come later.
        Assert.True(WebReaderTests.StepUntil(m_engine, () => m_server.Requests >= limit));
        m_server.Gate.Release(3);
        WebReaderTests.Finish(m_engine, ops);
        Assert.All(ops, o => Assert.Equal("through", o.Text));
        if (limit == 1) Assert.Equal(1, m_server.MaxOpen);
        else Assert.Equal(3, m_server.MaxOpen);
    }

    [Fact]
    public void The_certificate_check_defaults_to_the_standard_validation_and_can_be_replaced()
    {
        try
        {
            Assert.True(WebReader.CheckServerCertificate(this, null, null, SslPolicyErrors.None));
            Assert.False(WebReader.CheckServerCertificate(this, null, null, SslPolicyErrors.RemoteCertificateNameMismatch));
            Assert.False(WebReader.CheckServerCertificate(this, null, null, SslPolicyErrors.RemoteCertificateChainErrors));

            // The hook replaces the standard decision entirely: it accepts a chain error that was
            // refused just above.
            WebReader.ServerCertificateCheck = (_, _, _, errors) => errors == SslPolicyErrors.RemoteCertificateChainErrors;
            Assert.True(WebReader.CheckServerCertificate(this, null, null, SslPolicyErrors.RemoteCertificateChainErrors));

            // A hook that throws counts as a refusal, even when there are no policy errors.
            WebReader.ServerCertificateCheck = (_, _, _, _) => throw new InvalidOperationException("broken hook");
            Assert.False(WebReader.CheckServerCertificate(this, null, null, SslPolicyErrors.None));
        }
        finally
        {
            // The hook is static, so leaving it set would affect other tests.
            WebReader.ServerCertificateCheck = null;
        }
    }
}
