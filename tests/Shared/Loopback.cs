using System.Net;
using System.Net.Sockets;

namespace Orvel.TestSupport;

/// <summary>Loopback ports for tests.</summary>
internal static class Loopback
{
    /// <summary>A loopback port that was free a moment ago: nothing listens on it unless a test starts something there.</summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
