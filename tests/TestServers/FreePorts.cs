using System.Net;
using System.Net.Sockets;

namespace TestServers;

/// <summary>Loopback ports that nothing uses at the moment of asking, for servers a test starts itself.</summary>
public static class FreePorts
{
    public static int Tcp()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public static int Udp()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
