/*
 * Checks how reads and downloads over HTTP end, by starting them through WebReader against a
 * LoopbackServer and stepping the engine until they are done. A test picks an answer either by one
 * of the server's fixed paths or by handing it exact bytes, which Head, Chunk and Cat put together
 * from the shared payloads. The order is to set limits and answers first, then start the
 * operations, step, and assert. Two tests leave the server out and feed ContentDecoder directly
 * through Decode, and one calls the certificate check on its own.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using Orvel;

namespace Orvel.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so the server, folder, engine and the limits
/// set on m_engine.Web start fresh. The static payloads and the static certificate hook are shared
/// between cases and must be left as they were found.
/// </summary>
public sealed class WebHttpTests : IDisposable
{
    private readonly LoopbackServer m_server = new();
    private readonly TempFolder m_temp = new("http");
    private readonly TestEngine m_test = new();
    private string m_dir => m_temp.Path;
    private Engine m_engine => m_test.Engine;

    public void Dispose()
    {
        // The engine goes before the server it reads from, and the folder goes last because
        // downloads write into it.
        m_test.Dispose();
        m_server.Dispose();
        m_temp.Dispose();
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
    /// The server announces 100 bytes for /short but sends ten and closes, so the read keeps status
    /// 200 and still ends as an error. The answer to /broken has an empty body, so its error text
    /// can come only from the status line.
    /// </summary>
    [Theory]
    [InlineData("/missing", 404, "HTTP 404 Not Found")]
    [InlineData("/broken", 500, "HTTP 500")]
    [InlineData("/short", 200, "Body ended after 10 of 100 bytes")]
    public void Error_statuses_and_cut_bodies_end_as_errors(string path, int code, string expected)
    {
        var op = WebReader.Get(m_server.Url(path));
        WebReaderTests.Finish(m_engine, op);
        // The second argument is the failure message: on a wrong status the test prints the read's
        // own error.
        Assert.True(code == op.ResponseCode, op.Error);
        Assert.NotNull(op.Error);
        Assert.Contains(expected, op.Error);
    }

    [Fact]
    public void The_body_of_an_error_answer_is_kept_but_never_downloaded_to_the_target()
    {
        // Both operations ask for the same 404. The in-memory read has an error and a text at
        // once, while the download must not turn the error page into a file.
        var read = WebReader.Get(m_server.Url("/missing"));
        var target = Path.Combine(m_dir, "Asset", "x.bin");
        var download = WebReader.Download(m_server.Url("/missing"), target);
        WebReaderTests.Finish(m_engine, read, download);
        Assert.Equal("no such file", read.Text);
        Assert.Contains("404", download.Error);
        Assert.False(File.Exists(target));
    }

    // ---- answers that misbehave on purpose -------------------------------------------------------------

    private static readonly byte[] Payload = Letters(60_000);
    /// <summary>
    /// Static initialisers run in textual order. Encode reads Payload, so this field and the next
    /// two must stay below it, and above the table that slices them.
    /// </summary>
    private static readonly byte[] Gz = Encode(s => new GZipStream(s, CompressionLevel.Optimal, true));
    /// <summary>
    /// The same deflate data wrapped in a zlib header and a closing checksum, as the standard
    /// defines the deflate encoding.
    /// </summary>
    private static readonly byte[] Zl = Encode(s => new ZLibStream(s, CompressionLevel.Optimal, true));
    /// <summary>
    /// Bare deflate data with neither header nor checksum. The table sends this and the zlib form
    /// under the same header, Content-Encoding: deflate, and expects both to decode.
    /// </summary>
    private static readonly byte[] RawDeflate = Encode(s => new DeflateStream(s, CompressionLevel.Optimal, true));

    /// <summary>
    /// Per path: the exact bytes the server writes (held open and silent afterwards when Hold), the status the
    /// reads keep, and the error text they end with; null for a success that holds <see cref="Payload"/>.
    /// </summary>
    private static readonly Dictionary<string, (byte[] Answer, bool Hold, int Code, string? Error)> Answers = new()
    {
        ["redirect-loop"] = (Cat(Head("302 Found", "Location: /redirect-loop", "Content-Length: 10"), Payload[..10]), false, 302, "redirect not followed"),
        ["no-content"] = (Head("204 No Content"), false, 204, "the answer has no body"),
        ["partial-to-plain"] = (Cat(Head("206 Partial Content", "Content-Range: bytes 0-9/60000", "Content-Length: 10"), Payload[..10]), false, 206, "a part of the body"),
        ["not-found"] = (Cat(Head("404 Not Found", "Content-Length: 4"), Ascii("gone")), false, 404, "HTTP 404 Not Found"),
        ["gzip-cut-in-length"] = (Cat(Head("200 OK", "Content-Encoding: gzip", $"Content-Length: {Gz.Length}"), Gz[..(Gz.Length / 2)]), false, 200, $"Body ended after {Gz.Length / 2} of {Gz.Length} bytes"),
        ["gzip-cut"] = (Cat(Head("200 OK", "Content-Encoding: gzip"), Gz[..(Gz.Length / 2)]), false, 200, "not valid gzip data"),
        ["gzip-no-trailer"] = (Cat(Head("200 OK", "Content-Encoding: gzip"), Gz[..^8]), false, 200, "not valid gzip data"),
        ["gzip-bad-checksum"] = (Cat(Head("200 OK", "Content-Encoding: gzip"), Gz[..^8], [(byte)(Gz[^8] ^ 1)], Gz[^7..]), false, 200, "checksum mismatch"),
        ["deflate-cut"] = (Cat(Head("200 OK", "Content-Encoding: deflate"), Zl[..(Zl.Length / 2)]), false, 200, "not valid deflate data"),
        ["chunked-cut"] = (Cat(Head("200 OK", "Transfer-Encoding: chunked"), Chunk(Payload[..1000])), false, 200, "Body ended after 1000 bytes"),
        ["chunked-gzip-cut"] = (Cat(Head("200 OK", "Transfer-Encoding: chunked", "Content-Encoding: gzip"), Chunk(Gz[..(Gz.Length / 2)]), Ascii("0\r\n\r\n")), false, 200, "not valid gzip data"),
        ["two-lengths"] = (Cat(Head("200 OK", "Content-Length: 10", "Content-Length: 5"), Payload[..10]), false, 200, "Conflicting Content-Length headers (10 and 5)"),
        ["length-list"] = (Cat(Head("200 OK", "Content-Length: 10, 5"), Payload[..10]), false, 200, "Conflicting Content-Length headers (10 and 5)"),
        ["huge-length"] = (Cat(Head("200 OK", "Content-Length: 1900000000"), Payload[..10]), false, 200, "Body ended after 10 of 1900000000 bytes"),
        ["brotli"] = (Cat(Head("200 OK", "Content-Encoding: br"), Payload[..10]), false, 200, "Unsupported content encoding 'br'"),
        ["stall-mid-body"] = (Cat(Head("200 OK", $"Content-Length: {Payload.Length}"), Payload[..100]), true, 200, "Request stalled: no data for 1 s"),
        ["silent"] = ([], true, 0, "Request stalled: no answer within 2 s"),
        ["gzip"] = (Cat(Head("200 OK", "Content-Encoding: gzip", $"Content-Length: {Gz.Length}"), Gz), false, 200, null),
        ["deflate-zlib"] = (Cat(Head("200 OK", "Content-Encoding: deflate"), Zl), false, 200, null),
        ["deflate-raw"] = (Cat(Head("200 OK", "Content-Encoding: deflate"), RawDeflate), false, 200, null),
        ["chunked-gzip"] = (Cat(Head("200 OK", "Transfer-Encoding: chunked", "Content-Encoding: gzip"), Chunk(Gz[..5000]), Chunk(Gz[5000..]), Ascii("0\r\n\r\n")), false, 200, null),
        ["same-length-twice"] = (Cat(Head("200 OK", $"Content-Length: {Payload.Length}", $"Content-Length: {Payload.Length}"), Payload), false, 200, null),
    };

    /// <summary>
    /// Hands out the keys alone, so a case is identified by its name and the test looks up the
    /// bytes itself. A new entry in the table becomes a new case without further changes.
    /// </summary>
    public static TheoryData<string> AnswerNames() => new(Answers.Keys);

    /// <summary>
    /// Each case runs one read and one download of the same answer. In the gzip cases the last
    /// eight bytes are the trailer, a CRC-32 and then the length: gzip-no-trailer drops all eight,
    /// while gzip-bad-checksum flips the lowest bit of the first CRC byte and keeps the rest, so
    /// only the comparison can fail. Answers without a length or chunks end where the connection
    /// closes.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnswerNames))]
    public void Only_a_whole_body_succeeds_and_a_failed_download_leaves_the_good_target(string name)
    {
        var (answer, hold, code, error) = Answers[name];
        m_server.Answer("/" + name, answer, hold);
        // The silent case expects "no answer within 2 s" with both limits at one second, which
        // matches their sum. The stall-mid-body case names the stall limit alone, as its answer
        // has already begun.
        m_engine.Web.ConnectTimeout = TimeSpan.FromSeconds(1);
        m_engine.Web.StallTimeout = TimeSpan.FromSeconds(1);
        m_engine.Web.MaxMemoryBody = long.MaxValue; // the buffer must grow with what arrives, whatever the limit
        var target = Path.Combine(m_dir, "Asset", "good.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var good = Ascii("the good copy");
        // The target exists beforehand, so the checks below can tell a file left alone from one
        // that was replaced or removed.
        File.WriteAllBytes(target, good);
        // This counter only grows, so a large buffer still shows in the difference after it has
        // been collected.
        long allocatedBefore = GC.GetTotalAllocatedBytes();

        var read = WebReader.Get(m_server.Url("/" + name));
        var download = WebReader.Download(m_server.Url("/" + name), target);
        if (hold)
        {
            // Once the server has sent all it will, the engine's time goes on until the stall limit ends both reads.
            WebReaderTests.StepUntilIo(m_engine, () => m_server.Requests == 2 && (code == 0 || (read.BytesReceived == 100 && download.BytesReceived == 100)));
            // In stall-mid-body both operations stand at 100 of 60000 bytes here. They must still
            // be running, so that their end can be put down to the time stepped next.
            Assert.False(read.IsDone || download.IsDone);
            WebReaderTests.StepTimeUntil(m_engine, () => read.IsDone && download.IsDone);
        }
        else WebReaderTests.Finish(m_engine, read, download);

        // Nothing near an announced 1.9 GB is allocated for ten bytes (process-wide count: only over the quick answers).
        if (!hold) Assert.True(GC.GetTotalAllocatedBytes() - allocatedBefore < 500_000_000, "allocated what the server announced");
        // The status and error must match for both operations, whether the body went to memory or
        // to disk.
        foreach (var op in new[] { read, download })
        {
            // Code 0 stands for a read that never got a status line, as in the silent case.
            Assert.True(code == op.ResponseCode, $"status {op.ResponseCode}: {op.Error}");
            if (error is null) Assert.True(op.Error is null, op.Error);
            else Assert.Contains(error, op.Error);
        }
        // A success replaces the old copy with the whole decoded payload; a failure leaves the old
        // bytes as they were.
        Assert.Equal(error is null ? Payload : good, File.ReadAllBytes(target));
        // The target must be the only file in its folder, so a temporary file left behind by
        // either outcome fails the test.
        Assert.Equal(new[] { "good.bin" }, Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
        // A failed read holds no bytes, except that the body of an error status is kept. That is
        // why not-found, with code 404, is left out of the null check.
        if (error is null) Assert.Equal(Payload, read.Bytes);
        else if (code < 400) Assert.Null(read.Bytes);
    }

    [Theory]
    [InlineData("Content-Encoding: gzip", true)]
    [InlineData("Content-Length: 60000", false)]
    public void An_in_memory_read_past_the_memory_limit_fails_while_a_download_is_not_limited(string header, bool gzip)
    {
        // A compressed body is limited by what it decodes to, a plain one already by its announced length.
        m_server.Answer("/big", Cat(Head("200 OK", header), gzip ? Gz : Payload), false);
        // The payload of 60000 bytes is over this limit. Its four letters take about two bits
        // each, so the gzip form is well below 50000 bytes and passes the limit only while it is
        // decoded. The server looks up set answers before its fixed paths, so /big sends these
        // bytes and not its usual body.
        m_engine.Web.MaxMemoryBody = 50_000;
        var target = Path.Combine(m_dir, "big.bin");
        var read = WebReader.Get(m_server.Url("/big"));
        var download = WebReader.Download(m_server.Url("/big"), target);
        WebReaderTests.Finish(m_engine, read, download);
        Assert.Contains("Body too large to keep in memory", read.Error);
        // Nothing is kept of a body that went over the limit, not even the part that fitted.
        Assert.Null(read.Bytes);
        Assert.True(download.Error is null, download.Error);
        Assert.Equal(Payload, File.ReadAllBytes(target));
    }

    /// <summary>
    /// A piece of one byte splits every header field and trailer, seven bytes cut them at shifting
    /// places, and 1048576 bytes is more than the whole input, which then arrives in one call.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(1 << 20)]
    public void The_decoder_takes_its_input_in_pieces_of_any_size(int piece)
    {
        // A gzip member with every optional header field, twice; a zlib stream.
        var header = Cat([0x1F, 0x8B, 8, 0x1E], Gz[4..10], [3, 0], Ascii("abc"), Ascii("name.txt\0a comment\0"), [0, 0]);
        // Gz[10..] drops the plain ten-byte header, so the compressed data and trailer follow the
        // longer header built above. The flag byte 0x1E sets the four bits for header checksum,
        // extra field, name and comment. Two such members in a row must decode to the payload
        // twice.
        var member = Cat(header, Gz[10..]);
        foreach (var (encoding, data, expected) in new[] { ("gzip", Cat(member, member), Cat(Payload, Payload)), ("deflate", Zl, Payload) })
        {
            Assert.Equal(expected, Decode(encoding, data, piece));
            // One missing byte leaves the closing checksum or length incomplete. All of the
            // content could be decoded by then, yet the result must be an exception.
            Assert.Throws<InvalidDataException>(() => Decode(encoding, data[..^1], piece));
        }
    }

    [Fact]
    public void A_body_whose_code_lengths_overflow_the_decoder_is_invalid_data()
    {
        // Found by fuzzing: a zlib stream whose dynamic Huffman code lengths made the inflater's checked sums overflow.
        var body = Convert.FromHexString("789c6d8ecb6a03380c45f701c8789c6d8ecb6a03310c45f71098a42c5b92bd6e31dd4d4d4d4d4d4d4d4d000000644d4d6c4d4d4d4d4d7df706ccf982855a4c25c4e8628a31e49ad01b26d7395940a7d00284961cb1cf8a4a810584");
        // Assert.Throws accepts only this exact type, so an OverflowException escaping from the
        // decoder fails the test. The body is shorter than 201 bytes and goes in with a single
        // Feed.
        Assert.Throws<InvalidDataException>(() => Decode("deflate", body, 201));
    }

    /// <summary>
    /// Runs a decoder by its full protocol: feed a piece, read until nothing more comes out,
    /// repeat, then complete. With ten bytes and a piece of seven, the calls to Feed get seven and
    /// three bytes. Empty data goes straight to Complete. The encoding must be one that
    /// ContentDecoder.For knows, as its result is used without a null check.
    /// </summary>
    private static byte[] Decode(string encoding, byte[] data, int piece)
    {
        var decoder = ContentDecoder.For(encoding)!;
        var output = new MemoryStream();
        var buffer = new byte[1000];
        for (int at = 0; at < data.Length; at += piece)
        {
            decoder.Feed(data.AsSpan(at, Math.Min(piece, data.Length - at)));
            // One piece can decode to far more than the 1000-byte buffer, so reading goes on until
            // it returns 0.
            int n;
            while ((n = decoder.Read(buffer)) > 0) output.Write(buffer, 0, n);
        }
        // Until this call, input that has run out looks the same as input still on its way; it is
        // what lets the decoder report a cut stream.
        decoder.Complete();
        return output.ToArray();
    }

    /// <summary>
    /// The fixed seed gives the same bytes to all who use them within a run. Next(4) yields 0 to 3,
    /// so the letters are a to d, which compress well but not to almost nothing: the table needs
    /// more than 5000 compressed bytes to split.
    /// </summary>
    private static byte[] Letters(int n)
    {
        var random = new Random(11);
        var bytes = new byte[n];
        for (int i = 0; i < n; i++) bytes[i] = (byte)('a' + random.Next(4));
        return bytes;
    }

    private static byte[] Encode(Func<Stream, Stream> encoder)
    {
        var memory = new MemoryStream();
        // The compressor writes its last block and trailer when it is disposed, so the using must
        // end before the memory is copied. Copying sooner would yield cut data.
        using (var s = encoder(memory)) s.Write(Payload);
        return memory.ToArray();
    }

    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);
    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
    /// <summary>
    /// Writes one chunk with its length in hexadecimal: 1000 bytes begin with 3e8. The closing
    /// chunk of length 0 is left to the caller, and leaving it out is what makes the chunked-cut
    /// case.
    /// </summary>
    private static byte[] Chunk(byte[] data) => Cat(Ascii($"{data.Length:x}\r\n"), data, Ascii("\r\n"));
    /// <summary>
    /// Builds the status line, the given headers and the blank line that ends the head. No length
    /// is added, so a case that names none has its body delimited by the closing connection.
    /// </summary>
    private static byte[] Head(string status, params string[] headers) =>
        Ascii($"HTTP/1.1 {status}\r\n{string.Concat(headers.Select(h => h + "\r\n"))}Connection: close\r\n\r\n");

    [Fact]
    public void Two_downloads_to_one_target_keep_temporary_files_of_their_own()
    {
        var target = Path.Combine(m_dir, "Asset", "same.bin");
        var folder = Path.GetDirectoryName(target)!;
        var first = WebReader.Download(m_server.Url("/gate-big"), target);
        var second = WebReader.Download(m_server.Url("/gate-big"), target);
        int half = m_server.Big.Length / 2;
        // Both downloads must have received the first half, 1000000 bytes, before the files are
        // counted; until the gate opens the server sends no more, so neither can finish and rename
        // its file.
        WebReaderTests.StepUntilIo(m_engine, () => first.BytesReceived >= half && second.BytesReceived >= half);
        Assert.Equal(2, Directory.GetFiles(folder, "*.download").Length);

        first.Abort(); // its file goes; the other's stays
        // One permit for each connection waiting at the gate. The server may still be waiting on
        // behalf of the aborted download, and with a single permit that one could take it and
        // leave the other stuck.
        m_server.Gate.Release(2);
        // Finish begins by asserting that neither operation is done, so this also checks that
        // Abort does not end a download in place but in a later frame.
        WebReaderTests.Finish(m_engine, first, second);
        Assert.Equal("Request aborted", first.Error);
        // The head had arrived before the abort, so the status stays although the download failed.
        Assert.Equal(200, first.ResponseCode);
        Assert.True(second.Error is null, second.Error);
        Assert.Equal(m_server.Big, File.ReadAllBytes(target));
        Assert.Equal(new[] { "same.bin" }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Waiting_for_a_free_connection_counts_against_no_time_limit()
    {
        // Pins the default limits before the test lowers them.
        Assert.Equal(TimeSpan.FromSeconds(30), m_engine.Web.ConnectTimeout);
        Assert.Equal(TimeSpan.FromSeconds(30), m_engine.Web.StallTimeout);
        m_engine.Web.MaxConnectionsPerServer = 1;
        m_engine.Web.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        m_engine.Web.StallTimeout = TimeSpan.FromMilliseconds(700);
        // The slow read holds the one connection for five seconds of the engine's time, never silent for long: the
        // server sends a byte each time the gate opens, and half a second passes after each.
        var slow = WebReader.Get(m_server.Url("/gate-trickle"));
        var queued = WebReader.Get(m_server.Url("/version.json"), TimeSpan.FromMilliseconds(1500));
        for (int i = 1; i <= 10; i++)
        {
            m_server.Gate.Release();
            WebReaderTests.StepUntilIo(m_engine, () => slow.BytesReceived == i);
            Assert.False(queued.IsDone);
            m_engine.Step(0.5);
        }
        WebReaderTests.StepUntilIo(m_engine, () => slow.IsDone && queued.IsDone);
        Assert.True(slow.Error is null, slow.Error);
        Assert.Equal("0123456789", slow.Text);
        Assert.True(queued.Error is null, queued.Error);
        Assert.Equal("{\"resVer\":1001}", queued.Text);
    }

    [Fact]
    public void A_refused_connection_ends_as_an_error()
    {
        // Port 0 lets the system choose a free port. Once the listener has stopped nothing listens
        // there, so a connection attempt is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var op = WebReader.Get($"http://127.0.0.1:{port}/version.json");
        WebReaderTests.Finish(m_engine, op);
        // No answer came, so there is no status to report.
        Assert.Equal(0, op.ResponseCode);
        Assert.Contains("Cannot connect to destination host", op.Error);
    }

    [Fact]
    public async Task A_connection_that_does_not_open_in_time_ends_as_an_error()
    {
        // A listener that never accepts, its queue filled: further connection attempts get no answer.
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        var port = ((IPEndPoint)full.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Added before connecting, so the finally block disposes the socket even when the
                // attempt throws. WaitAsync gives up only the waiting: after a timeout the attempt
                // itself stays pending.
                fillers.Add(s);
                // A filler left pending still takes its place in the queue.
                try { await s.ConnectAsync(IPAddress.Loopback, port).WaitAsync(TimeSpan.FromMilliseconds(300)); }
                catch (TimeoutException) { }
            }
            m_engine.Web.ConnectTimeout = TimeSpan.FromMilliseconds(300);
            // Only the connect limit can end these reads: the engine's time goes on until it does.
            m_engine.Web.StallTimeout = Timeout.InfiniteTimeSpan;
            var target = Path.Combine(m_dir, "good.bin");
            File.WriteAllText(target, "the good copy");
            var read = WebReader.Get($"http://127.0.0.1:{port}/version.json");
            var download = WebReader.Download($"http://127.0.0.1:{port}/version.json", target);
            WebReaderTests.StepTimeUntil(m_engine, () => read.IsDone && download.IsDone);
            Assert.All(new[] { read, download }, op =>
            {
                Assert.Equal(0, op.ResponseCode);
                Assert.Contains("connection timed out", op.Error);
            });
            Assert.Equal("the good copy", File.ReadAllText(target));
            // The old copy is the only file in the folder, so the failed download left no
            // temporary file.
            Assert.Single(Directory.GetFiles(m_dir));
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    [Fact]
    public void A_read_past_its_time_limit_or_aborted_ends_as_an_error()
    {
        var timed = WebReader.Get(m_server.Url("/hang"), TimeSpan.FromMilliseconds(200));
        // The default is in force only while the second read is started and is cleared before the
        // third. The second must still time out, so a read takes its limit when it starts.
        m_engine.Web.DefaultTimeout = TimeSpan.FromMilliseconds(200);
        var byDefault = WebReader.Get(m_server.Url("/hang"));
        m_engine.Web.DefaultTimeout = null;
        var aborted = WebReader.Get(m_server.Url("/hang"));
        WebReaderTests.StepUntilIo(m_engine, () => m_server.Requests == 3);
        // Real time passing does not end them: the limits run on the engine's clock, which frames of no time leave still.
        for (int i = 0; i < 300; i++)
        {
            m_engine.Step(0);
            Thread.Sleep(1);
        }
        // At least 300 ms of real time have passed by now, more than the 200 ms limits, while the
        // engine's clock has not moved.
        Assert.False(timed.IsDone || byDefault.IsDone);
        aborted.Abort();
        WebReaderTests.StepTimeUntil(m_engine, () => timed.IsDone && byDefault.IsDone && aborted.IsDone);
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
        // The condition also takes a sample each time it is called. It looks at IsDone first
        // because only an unfinished download must stay below 1, and the flag, once false, stays
        // false.
        WebReaderTests.StepUntilIo(m_engine, () =>
        {
            if (op.IsDone) return true;
            float p = op.Progress;
            monotonic &= p >= lastProgress && p < 1f;
            lastProgress = p;
            return false;
        });
        Assert.True(monotonic);
        Assert.Null(op.Error);
        Assert.Equal(m_server.Big.Length, op.ContentLength);
        Assert.Equal(m_server.Big.Length, op.BytesReceived);
        Assert.Equal(m_server.Big, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Connections_per_server_are_limited(int limit)
    {
        m_engine.Web.MaxConnectionsPerServer = limit;
        var ops = Enumerable.Range(0, 3).Select(_ => WebReader.Get(m_server.Url("/gate"))).ToArray();
        // With a limit of 1 the other two reads cannot reach the server while the first waits at
        // the gate, so waiting for all three would never end.
        WebReaderTests.StepUntilIo(m_engine, () => m_server.Requests >= limit);
        // One permit for each of the three reads, including those that reach the gate only later.
        m_server.Gate.Release(3);
        WebReaderTests.Finish(m_engine, ops);
        Assert.All(ops, o => Assert.Equal("through", o.Text));
        // The server raises its count of open requests before its count of requests. Having seen
        // three requests with none released therefore means that three were open together.
        if (limit == 1) Assert.Equal(1, m_server.MaxOpen);
        else Assert.Equal(3, m_server.MaxOpen);
    }

    [Fact]
    public void The_certificate_check_defaults_to_the_standard_validation_and_can_be_replaced()
    {
        try
        {
            // Without a hook, only a certificate with no policy errors passes.
            Assert.True(WebReader.CheckServerCertificate(this, null, null, SslPolicyErrors.None));
            Assert.False(WebReader.CheckServerCertificate(this, null, null, SslPolicyErrors.RemoteCertificateNameMismatch));
            Assert.False(WebReader.CheckServerCertificate(this, null, null, SslPolicyErrors.RemoteCertificateChainErrors));

            // The hook's answer replaces the default: it accepts the chain error that was refused
            // above.
            WebReader.ServerCertificateCheck = (_, _, _, errors) => errors == SslPolicyErrors.RemoteCertificateChainErrors;
            Assert.True(WebReader.CheckServerCertificate(this, null, null, SslPolicyErrors.RemoteCertificateChainErrors));

            // A hook that throws counts as a refusal, even where the standard validation found no
            // error.
            WebReader.ServerCertificateCheck = (_, _, _, _) => throw new InvalidOperationException("broken hook");
            Assert.False(WebReader.CheckServerCertificate(this, null, null, SslPolicyErrors.None));
        }
        finally
        {
            // The hook is static and would otherwise stay in force for whatever runs later in the
            // process.
            WebReader.ServerCertificateCheck = null;
        }
    }
}
