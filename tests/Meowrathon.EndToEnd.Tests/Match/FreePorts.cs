using System.Net;
using System.Net.Sockets;

namespace Meowrathon.EndToEnd.Tests.Match;

/// <summary>Loopback ports nothing listens on right now.</summary>
internal static class FreePorts
{
    public static int Tcp()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public static int Udp()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
