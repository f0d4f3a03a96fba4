using System.Net;
using System.Net.Sockets;

namespace OrvelPack;

/// <summary>Loopback ports for the servers the pipeline, the harnesses and the benchmarks start.</summary>
public static class LoopbackPort
{
    /// <summary>A loopback port that was free a moment ago.</summary>
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Whether something accepts connections on the loopback port.</summary>
    public static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
