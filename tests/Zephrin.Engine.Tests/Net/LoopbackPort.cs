using System.Net;
using System.Net.Sockets;

namespace Zephrin.Testing;

/// <summary>Ports on the loopback address for test servers. Linked into every test and load
/// project that opens a server of its own.</summary>
internal static class LoopbackPort
{
    /// <summary>A port nothing listens on right now: the system picks it for a listener that is
    /// closed again at once (for a server to take, or for a refused connection).</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
