using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvel.Tests;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1; one response per connection. Besides its fixed paths it writes exactly
/// the bytes set with <see cref="Answer"/>, for answers that misbehave on purpose.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_stop = new();
    private int m_open;
    private int m_maxOpen;
    private int m_requests;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (byte[] Bytes, bool Hold)> m_raw = new();

    public readonly SemaphoreSlim Gate = new(0);
    public readonly byte[] Big = new byte[2_000_000];

    public LoopbackServer()
    {
        new Random(3).NextBytes(Big);
        m_listener.Start();
        _ = AcceptLoop();
    }

    /// <summary>Answers <paramref name="path"/> with exactly <paramref name="bytes"/>, then closes the connection, or
    /// with <paramref name="hold"/> keeps it open and silent until the server is disposed.</summary>
    public void Answer(string path, byte[] bytes, bool hold = false) => m_raw[path] = (bytes, hold);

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
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(one, m_stop.Token) == 1) head.Append((char)one[0]);
            var path = head.ToString().Split(' ')[1];
            // A gated request counts as open before it counts as a request, so a test that saw N requests sees N open.
            if (path == "/gate") InterlockedMax(ref m_maxOpen, Interlocked.Increment(ref m_open));
            Interlocked.Increment(ref m_requests);
            if (m_raw.TryGetValue(path, out var raw))
            {
                await stream.WriteAsync(raw.Bytes, m_stop.Token);
                if (raw.Hold) await Task.Delay(Timeout.Infinite, m_stop.Token);
                client.Client.Shutdown(SocketShutdown.Send);
                return;
            }
            switch (path)
            {
                case "/version.json": await Reply(stream, 200, "OK", Encoding.UTF8.GetBytes("{\"resVer\":1001}")); break;
                case "/missing": await Reply(stream, 404, "Not Found", Encoding.UTF8.GetBytes("no such file")); break;
                case "/broken": await Reply(stream, 500, "Internal Server Error", Array.Empty<byte>()); break;
                case "/big": await Reply(stream, 200, "OK", Big); break;
                case "/gate":
                    try { await Gate.WaitAsync(m_stop.Token); }
                    finally { Interlocked.Decrement(ref m_open); }
                    await Reply(stream, 200, "OK", Encoding.UTF8.GetBytes("through"));
                    break;
                case "/hang": await Task.Delay(Timeout.Infinite, m_stop.Token); break;
                case "/trickle":
                    // Never silent for long, but slow: ten bytes, one every 200 ms.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 10\r\nConnection: close\r\n\r\n"), m_stop.Token);
                    for (int i = 0; i < 10; i++)
                    {
                        await Task.Delay(200, m_stop.Token);
                        await stream.WriteAsync(new[] { (byte)('0' + i) }, m_stop.Token);
                    }
                    break;
                case "/gate-big":
                    // Half of the body, then the rest once the gate opens.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {Big.Length}\r\nConnection: close\r\n\r\n"), m_stop.Token);
                    await stream.WriteAsync(Big.AsMemory(0, Big.Length / 2), m_stop.Token);
                    await Gate.WaitAsync(m_stop.Token);
                    await stream.WriteAsync(Big.AsMemory(Big.Length / 2), m_stop.Token);
                    break;
                case "/short":
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nonly ten b"), m_stop.Token);
                    break;
                default: await Reply(stream, 400, "Bad Request", Array.Empty<byte>()); break;
            }
        }
        catch (Exception) when (m_stop.IsCancellationRequested) { }
        catch (IOException) { }
        catch (SocketException) { }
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
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
    }
}
