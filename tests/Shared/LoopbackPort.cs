using System.Net;
using System.Net.Sockets;

namespace MergeRing.Testing;

/// <summary>Ports for servers a test starts on 127.0.0.1.</summary>
public static class LoopbackPort
{
    /// <summary>A port nothing listened on a moment ago: the system's pick for a listener that is closed at once.</summary>
    public static int Free()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
